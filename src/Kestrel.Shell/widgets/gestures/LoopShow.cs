using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// An endless horizontal carousel: the pages (its children) follow a drag, the page that leaves one side
/// comes round to the other, and on release the row snaps so the second page stands in the middle. It
/// needs at least three pages (one on each side of the centre); with fewer it is switched off.
/// </summary>
[LuaExport]
public sealed class LoopShow : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Vector2 showRect { get; private set; }
    public int curIndex { get; set; } = 1;
    public float moveSpeed { get; set; } = 0.1f;
    public Vector2 startPos { get; private set; }
    public float dragingLerp { get; private set; }
    public float dragendLerp { get; private set; }
    public bool isMove { get; private set; }
    public List<RectTransform> listPages { get; } = new();
    public List<float> listLerps { get; } = new();

    bool m_Refused;

    protected override void Start()
    {
        showRect = transform is RectTransform rt ? rt.rect.size : Vector2.Zero;
        listPages.Clear();
        foreach (var child in transform)
            if (child is RectTransform page) listPages.Add(page);
        if (listPages.Count < 3)
        {
            m_Refused = true;
            Log.Warning($"LoopShow on '{name}' has {listPages.Count} pages; it needs at least three (one each side of the centre) and does nothing");
        }
        curIndex = Math.Clamp(curIndex, 0, Math.Max(0, listPages.Count - 1));
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (m_Refused) return;
        isMove = false;
        startPos = eventData.position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (m_Refused) return;
        float d = eventData.position.X - startPos.X;
        dragingLerp = d;
        float step = MathF.Abs(d) * moveSpeed * (d > 0 ? 1 : -1);
        foreach (var p in listPages) p.anchoredPosition = new Vector2(p.anchoredPosition.X + step, 0);
        float width = showRect.X;
        var current = listPages[curIndex];
        if (d > 0 && current.anchoredPosition.X > width / 2)
        {
            var last = listPages[^1];
            listPages.RemoveAt(listPages.Count - 1);
            listPages.Insert(0, last);
            last.anchoredPosition = new Vector2(listPages[1].anchoredPosition.X - width, 0);
        }
        else if (d <= 0 && current.anchoredPosition.X < -width / 2)
        {
            var first = listPages[0];
            listPages.RemoveAt(0);
            listPages.Add(first);
            first.anchoredPosition = new Vector2(listPages[^2].anchoredPosition.X + width, 0);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (m_Refused) return;
        dragendLerp = -listPages[1].anchoredPosition.X;
        listLerps.Clear();
        foreach (var p in listPages) listLerps.Add(p.anchoredPosition.X + dragendLerp);
        isMove = true;
    }

    protected override void Update()
    {
        if (!isMove || m_Refused) return;
        // The snap factor (10 per frame) is clamped to 1: the row lands in one frame.
        for (int i = 0; i < listPages.Count && i < listLerps.Count; i++) listPages[i].anchoredPosition = new Vector2(listLerps[i], 0);
        isMove = false;
    }
}
