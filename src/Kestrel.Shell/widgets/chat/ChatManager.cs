using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Owns the emoji library, read once from the frame animations under <see cref="emoje"/> (each object's
/// name an emoji code, its sprite array the frames), and steps every emoji on screen in unison.
/// </summary>
public sealed class ChatManager : Component
{
    [LuaIgnore] public List<ChatInfo> chatall = new();
    public bool isStatic;
    public float emojeSize = 1;
    public float animationSpeed = 5;
    public float _animationTime;
    public bool isawake = true;
    public SceneObject? emoje;
    [LuaIgnore] public Dictionary<string, Sprite[]> alldata = new();

    protected override void OnEnable() => GetData();

    /// <summary>Reads the library the first time; later calls change nothing.</summary>
    public void GetData()
    {
        if (!isawake) return;
        isawake = false;
        if (emoje is null || !EngineObject.IsAlive(emoje))
        {
            Log.Error($"ChatManager on '{name}': no emoji template root is set; chat texts show their codes as typed until the scene gives the manager its 'emoje' object");
            return;
        }
        foreach (var anim in emoje.GetComponentsInChildren<ImageAnimation>())
        {
            var key = anim.sceneObject.name;
            if (alldata.ContainsKey(key)) Log.Error(string.Format("emoji already have,key: {0}", key));
            else alldata[key] = anim.sprites ?? Array.Empty<Sprite>();
        }
    }

    protected override void Update()
    {
        if (isStatic) return;
        _animationTime += Time.deltaTime * animationSpeed;
        if (_animationTime < 1 || chatall.Count == 0) return;
        if (alldata is null) return;
        for (int i = 0; i < chatall.Count; i++)
        {
            var info = chatall[i];
            if (info.tra is null || !EngineObject.IsAlive(info.tra))
            {
                chatall.RemoveAt(i--);
                continue;
            }
            // A hidden emoji keeps its frame; the others go on animating.
            if (!info.tra.sceneObject.activeInHierarchy || !alldata.TryGetValue(info.key, out var frames) || frames.Length == 0) continue;
            info.ani_id = info.ani_id + 1 >= frames.Length ? 0 : info.ani_id + 1;
            if (info.ima is not null && EngineObject.IsAlive(info.ima)) info.ima.sprite = frames[info.ani_id];
        }
        _animationTime = 0;
    }
}
