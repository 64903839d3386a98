/*
 * Pages a row of equally wide children by sliding their parent horizontally. Start works out one
 * resting position per page, and the buttons and swipes then go through Next or Previous into
 * MoveTo, which tweens to the stored position and refreshes the arrows. curNode is the current
 * page and stays the reference for both stepping and arrow state.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A paged board (the game's rules, say) inside a scroll view: the arrow buttons and swipes of more than
/// <see cref="offset"/> move it a page at a time, on real time, and the arrows turn grey and unusable at
/// either end.
/// </summary>
[LuaExport]
public sealed class RuleHelper : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content { get; set; }
    public List<Vector2> posList { get; } = new();
    public ScrollRect? rect_Content { get; set; }
    public Button? btn_Left { get; set; }
    public Button? btn_Right { get; set; }
    public Image? img_Left { get; set; }
    public Image? img_Right { get; set; }
    public float moveTime { get; set; } = 0.5f;
    public Vector2 pressPos { get; private set; }
    public Vector2 upPos { get; private set; }
    public float offset { get; set; } = 20f;
    public float itemWidth { get; private set; }
    public int curNode { get; private set; }
    public int headNode { get; private set; }
    public int endNode { get; private set; }
    public Color gray { get; set; } = new(0.34f, 0.34f, 0.34f, 1);

    Tween? m_Move;

    protected override void Start()
    {
        // Keeps the scroll view from coasting after release while the tween moves the same
        // content.
        if (EngineObject.IsAlive(rect_Content)) rect_Content.inertia = false;
        if (!EngineObject.IsAlive(content) || content.childCount == 0)
        {
            Log.Warning($"RuleHelper on '{name}': no pages under the content; set content to the row that holds the pages");
            return;
        }
        int count = content.childCount;
        var first = content.GetChild(0) as RectTransform;
        float w = first?.rect.width ?? 0, h = first?.rect.height ?? 0;
        itemWidth = w;
        content.sizeDelta = new Vector2(w * count, h);
        posList.Clear();
        // Each page further on needs the content one page width further left. With a width of 800
        // and a start at 0, three pages rest at 0, -800 and -1600. The first page's width is used
        // for all of them.
        for (int i = 0; i < count; i++) posList.Add(new Vector2(content.localPosition.X - w * i, 0));
        content.GetChild(0).sceneObject.SetActive(true);
        curNode = headNode = 0;
        endNode = count - 1;
        btn_Left?.onClick.AddListener(Previous);
        btn_Right?.onClick.AddListener(Next);
        RefreshBtnColor();
    }

    /// <summary>
    /// Changes the number only: the content stays where it is and the arrows keep their state until
    /// RefreshBtnColor or the next move. Negative values are ignored.
    /// </summary>
    public void SetCurrCount(int num)
    {
        if (num >= 0) curNode = num;
    }

    public int GetCurrCount() => curNode;

    public void OnBeginDrag(PointerEventData eventData) => pressPos = eventData.position;

    public void OnDrag(PointerEventData eventData) => upPos = eventData.position;

    public void OnEndDrag(PointerEventData eventData)
    {
        float d = upPos.X - pressPos.X;
        // Dragging to the right brings in the page on the left. With an offset of 20, a swipe of
        // 30 goes back one page, while one of exactly 20 does nothing.
        if (d > offset) Previous();
        else if (d < -offset) Next();
    }

    /// <summary>
    /// On the last page this still calls MoveTo with that same page, which slides the content back
    /// to its resting position.
    /// </summary>
    void Next() => MoveTo(Math.Min(curNode + 1, endNode));

    void Previous() => MoveTo(Math.Max(curNode - 1, headNode));

    void MoveTo(int node)
    {
        // posList is empty when Start found no pages, so each request ends here.
        if (!EngineObject.IsAlive(content) || node < 0 || node >= posList.Count) return;
        curNode = node;
        // Two live tweens would both drive the content's X position, so the older one goes first.
        if (m_Move is { } old && old.IsActive()) old.Kill();
        m_Move = content.DOLocalMoveX(posList[node].X, moveTime).SetUpdate(true);
        RefreshBtnColor();
    }

    /// <summary>Greys out and disables the arrow at either end.</summary>
    public void RefreshBtnColor()
    {
        // With a single page curNode, headNode and endNode are all 0, so both arrows are off.
        SetArrow(btn_Right, img_Right, curNode < endNode);
        SetArrow(btn_Left, img_Left, curNode > headNode);
    }

    void SetArrow(Button? button, Image? image, bool usable)
    {
        if (EngineObject.IsAlive(image)) image.color = usable ? Color.White : gray;
        if (EngineObject.IsAlive(button)) button.interactable = usable;
    }

    protected override void OnDestroy()
    {
        // Finishes a running slide at its end position, so no tween goes on after this component
        // is gone.
        if (EngineObject.IsAlive(content)) content.DOKill(complete: true);
        if (EngineObject.IsAlive(btn_Left)) btn_Left.onClick.RemoveListener(Previous);
        if (EngineObject.IsAlive(btn_Right)) btn_Right.onClick.RemoveListener(Next);
    }
}
