using System.Collections;
using System.Numerics;
using System.Text;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A chat message text: each emoji code in it becomes a wide blank, and once the text is laid out an
/// animated emoji image is placed over each blank and handed to the bubble's manager.
/// </summary>
public sealed class ChatText : Text
{
    public static readonly char emSpace = '\u2001';
    const string EmojiName = "emoji";
    // How many frames the placing waits for a layout before it gives up (a text that is never drawn).
    const int LayoutWaitFrames = 120;

    [LuaIgnore] public List<UIVertex> verts = new();
    [LuaIgnore] public List<ChatStruct> chats = new();
    public ChatImage? chatima;
    [LuaIgnore] public static Dictionary<string, Sprite[]>? _data;

    /// <summary>One emoji's blank in the parsed text.</summary>
    public struct ChatStruct
    {
        public int posIndex;
        public string des;
    }

    bool m_Parsing;

    /// <summary>Setting a new message on a shown chat text replaces its emoji with the new message's.</summary>
    public override string text
    {
        get => base.text;
        set
        {
            base.text = value;
            if (!m_Parsing && isActiveAndEnabled) ParserText();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ParserText();
    }

    ChatManager? Manager()
    {
        chatima ??= GetComponentInParent<ChatImage>();
        var mgr = chatima?.chatMgr;
        return mgr is not null && EngineObject.IsAlive(mgr) ? mgr : null;
    }

    void ParserText()
    {
        RemoveEmoji();
        var mgr = Manager();
        if (mgr is null) return;
        mgr.GetData();
        if (mgr.alldata.Count == 0) return;
        _data = mgr.alldata;
        chats.Clear();
        var src = base.text ?? "";
        var output = new StringBuilder(src.Length);
        for (int i = 0; i < src.Length;)
        {
            if (i + 3 < src.Length && src[i] == '[' && _data.ContainsKey(src.Substring(i, 4)))
            {
                output.Append(emSpace);
                chats.Add(new ChatStruct { posIndex = output.Length - 1, des = src.Substring(i, 4) });
                i += 4;
            }
            else output.Append(src[i++]);
        }
        m_Parsing = true;
        try { base.text = output.ToString(); }
        finally { m_Parsing = false; }
        SetVerticesDirty();
        verts.Clear();
        if (chats.Count > 0) StartRoutine(Place(mgr));
    }

    /// <summary>The emoji placed for an earlier message go with it.</summary>
    void RemoveEmoji()
    {
        StopAllRoutines();
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).sceneObject;
            if (child.name == EmojiName && child.GetComponent<Image>() is not null) EngineObject.Destroy(child);
        }
        chats.Clear();
        verts.Clear();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        base.OnPopulateMesh(mesh);
        if (chats.Count > 0) mesh.GetTriangleStream(verts);
    }

    IEnumerator Place(ChatManager mgr)
    {
        for (int waited = 0; verts.Count == 0; waited++)
        {
            if (waited >= LayoutWaitFrames) yield break;
            yield return null;
        }
        if (chats.Count == 0 || _data is null) yield break;
        int f = fontSize;
        foreach (var chat in chats)
        {
            var o = new SceneObject(EmojiName, typeof(RectTransform));
            var image = o.AddComponent<Image>();
            image.raycastTarget = false;
            o.transform.SetParent(transform, false);
            o.transform.localScale = new Vector3(1.3f, 1.3f, 1);
            o.SetActive(true);
            ((RectTransform)o.transform).sizeDelta = new Vector2(mgr.emojeSize * f, mgr.emojeSize * f);
            int vi = chat.posIndex * 6;
            o.transform.localPosition = vi < verts.Count
                ? new Vector3(verts[vi].position.X + f / 2, verts[vi].position.Y + f / 4, 0)
                : Vector3.Zero;
            if (mgr.alldata.TryGetValue(chat.des, out var frames) && frames.Length > 0) image.sprite = frames[0];
            mgr.chatall.Add(new ChatInfo { tra = o.transform, ima = image, ani_id = 0, key = chat.des });
        }
        verts.Clear();
    }
}
