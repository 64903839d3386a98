/*
 * Shows a long script table through a small pool of items. Start measures the cell and window and
 * fixes the pool size; assigning data frees the slots and sizes the content. Update turns the
 * content's offset into a first visible row and calls Scroll, which hands each row entering the
 * window a slot and queues it; LateUpdate drains that queue, placing items and calling the render
 * handler. Slots live in two lists matched by position, and queued renders in two queues matched
 * by order, so each pair must change together. Rows are 0-based here and 1-based in scripts.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A recycling list over a script sequence of row tables: a window's worth of items copied from one
/// template is re-keyed to the rows that enter the window as the content moves, parked, and handed to
/// the scripts to fill late in the frame. Rows form a vertical grid of <see cref="columns"/> columns
/// (growing down or up) or, with no columns, one horizontal row. The content is moved by others (a
/// scroll view) or by <see cref="ScrollTo"/>; the view only watches where it is.
/// </summary>
public sealed partial class UITableView : Component
{
    /// <summary>
    /// With no data yet, the chunk assigns script.data, which runs the data setter and so frees the
    /// slots before the row goes in.
    /// </summary>
    public static readonly string DataInsertStr =
        "\r\n    return function(data,index,script)\r\n        if script.data == nil then\r\n            script.data = {}\r\n        end\r\n" +
        "        local lenold = #script.data\r\n        table.insert(script.data, index, data)\r\n    end";

    public static readonly string DataRemoveStr =
        "\r\n    return function(data, index, callback, script)\r\n        table.remove(data,index)\r\n    end";

    public Direction direction = Direction.Down;
    public RectTransform? moveContainer;
    public UITableItem? tileItem;
    public RectTransform? maskView;
    public SceneObject? emptyItem;

    LuaFunction? m_OnItemRender, m_OnItemDispose, m_OnPreRender, m_OnDataRemove, m_OnDataInsert;

    // Each handler replaced by a script releases the reference it replaces: the view is the only holder.
    public LuaFunction? onItemRender { get => m_OnItemRender; set => ScriptCall.Replace(ref m_OnItemRender, value); }
    public LuaFunction? onItemDispose { get => m_OnItemDispose; set => ScriptCall.Replace(ref m_OnItemDispose, value); }
    public LuaFunction? onPreRender { get => m_OnPreRender; set => ScriptCall.Replace(ref m_OnPreRender, value); }
    public LuaFunction? onDataRemove { get => m_OnDataRemove; set => ScriptCall.Replace(ref m_OnDataRemove, value); }
    public LuaFunction? onDataInsert { get => m_OnDataInsert; set => ScriptCall.Replace(ref m_OnDataInsert, value); }

    /// <summary>
    /// The count as of the last CalcPage: a script that changes the table's length itself must call
    /// CalcPage before the view notices.
    /// </summary>
    public int recordCount;
    public int pageSize = 5;
    public int columns = 1;
    public float top, bottom, left, right;
    public Vector2 padding;
    public Vector3 tileSize = new(0, 0, 1);
    LuaTable? _data;
    public int headIndex;
    public float renderPerFrames = 1;
    public int currFirstIndex;
    public int lastHeadIndex;
    /// <summary>
    /// A slot is a position in this list; the next list holds the row that slot shows, or −1 when
    /// it is free.
    /// </summary>
    [LuaIgnore] public readonly List<UITableItem> repositionTileList = new();
    [LuaIgnore] public readonly List<int> repositionTileIndexList = new();
    [LuaIgnore] public readonly Queue<UITableItem> preRenderList = new();
    [LuaIgnore] public readonly Queue<int> preRepositionIntList = new();
    public Vector3 dtmove;
    public Vector3 beginPosition;
    public Vector3 currPosition;
    public bool mStarted;
    public Rect itemRect;
    public float renderframs;

    /// <summary>The rows. Setting them frees every slot and sizes the content; rows appear at the next forced scroll.</summary>
    public LuaTable? data
    {
        get => _data;
        set
        {
            ScriptCall.Replace(ref _data, value);
            currFirstIndex = 0;
            // Freeing the slots keeps old row keys from matching new rows. CalcBounds must precede
            // CalcPage, which multiplies the cell size by the row count.
            Clear();
            CalcBounds();
            CalcPage();
        }
    }

    bool IsVertical => columns >= 1;
    float W => itemRect.width;
    float H => itemRect.height;
    float WindowHeight => maskView is null ? 0 : maskView.rect.height;
    float WindowWidth => maskView is null ? 0 : maskView.rect.width;

    protected override void Start()
    {
        if (maskView is null) maskView = transform.parent as RectTransform;
        if (tileItem is null) tileItem = GetComponentInChildren<UITableItem>(includeInactive: true);
        // The window length comes from the cell the rows are laid out in, so a tile size override or a
        // stretched template sizes the pool as it sizes the layout.
        CalcBounds();
        pageSize = ComputePageSize();
        // Lets a full window render in one frame. It overwrites an earlier value, so a script that
        // wants slower filling must set its own after Start.
        renderPerFrames = pageSize;
        mStarted = true;
        if (moveContainer is null) moveContainer = transform as RectTransform;
        if (moveContainer is not null)
        {
            beginPosition = moveContainer.localPosition;
            moveContainer.pivot = new Vector2(0, 1);
            // The template gets the same pre-render as its copies, which by default moves it out
            // of sight.
            if (tileItem is not null) PreRender(tileItem, 0);
        }
        if (_data is not null)
        {
            // Rows set before the view started found no content to size; size it now that there is one.
            CalcPage();
            Scroll(0, true);
        }
    }

    /// <summary>
    /// Two spare rows cover those cut by the window's edges: a window 500 high with a step of 100
    /// and 2 columns gives 2 * 5 + 2 * 2 = 14 items. A step of zero or less counts as one row.
    /// </summary>
    int ComputePageSize()
    {
        if (IsVertical)
        {
            float step = H + padding.Y;
            int rows = step > 0 ? (int)MathF.Ceiling(WindowHeight / step) : 1;
            return columns * rows + 2 * columns;
        }
        float across = W + padding.X;
        return Math.Max(1, across > 0 ? (int)MathF.Ceiling(WindowWidth / across) : 1);
    }

    /// <summary>Sizes one cell from the tile size override or the template, stretched across the content when the template stretches.</summary>
    public void CalcBounds()
    {
        if (tileItem is null || !IsAlive(tileItem) || tileItem.transform is not RectTransform rt) return;
        float width = tileSize.X > 0 ? tileSize.X : rt.sizeDelta.X;
        float height = tileSize.Y > 0 ? tileSize.Y : rt.sizeDelta.Y;
        var content = moveContainer ?? transform as RectTransform;
        // Anchors at 0 and 1 give 0 - 1 + 1 = 0, a template stretched over the full width; equal
        // anchors give 1. When stretched, the content's width replaces even tileSize.X.
        if (columns == 1 && content is not null && rt.anchorMin.X - rt.anchorMax.X + 1 <= 0.001f)
        {
            width = content.rect.width;
            if (!(height > 0)) height = content.rect.height;
        }
        if (columns == 0 && content is not null && rt.anchorMin.Y - rt.anchorMax.Y + 1 <= 0.001f)
        {
            height = content.rect.height;
            if (!(width > 0)) width = content.rect.width;
        }
        itemRect = new Rect(0, 0, width, height);
    }

    /// <summary>Counts the rows and sizes the content for them.</summary>
    public void CalcPage()
    {
        recordCount = _data is { IsAlive: true } ? _data.Length : 0;
        SetRangeSymbol(recordCount);
    }

    void SetRangeSymbol(int count)
    {
        if (moveContainer is null) return;
        moveContainer.pivot = new Vector2(0, 1);
        if (IsVertical)
        {
            // Rounds up so a partly filled last row still gets its height: 7 records in 3 columns
            // give (7 + 2) / 3 = 3 rows.
            int rows = (count + columns - 1) / columns;
            float height = top + bottom + padding.Y + rows * (H + padding.Y);
            // Growing up is stored as a negative height, so code reading sizeDelta.Y needs its
            // absolute value, as ScrollTo does.
            moveContainer.sizeDelta = new Vector2(left + right + padding.X + columns * (W + padding.X),
                direction == Direction.Up ? -height : height);
        }
        else
        {
            moveContainer.sizeDelta = new Vector2(left + right + padding.X + count * (W + padding.X), H + 2 * padding.Y);
        }
    }

    /// <summary>
    /// Computes the cell's centre. With 3 columns, index 7 is row 2, column 1; with W 100, padding
    /// 10 and no margins, x = 10 + 110 + 50 = 170.
    /// </summary>
    void SetPosition(UITableItem item, int index)
    {
        var t = item.transform;
        if (!ReferenceEquals(t.parent, transform)) t.SetParent(transform, false);
        float z = t.localPosition.Z;
        float px = padding.X, py = padding.Y;
        if (IsVertical)
        {
            int row = index / columns, column = index % columns;
            float x = left + px + column * (W + px) + W / 2 - right;
            float y = top + py + row * (H + py) + H / 2;
            t.localPosition = new Vector3(x, direction == Direction.Up ? y : -y, z);
        }
        else
        {
            float x = left + px + index * (W + px) + W / 2 - right;
            t.localPosition = new Vector3(x, -(top + py + H / 2 - bottom), z);
        }
    }

    /// <summary>
    /// Takes an item out of view until its render comes up. A script handler replaces the default
    /// parking entirely, so it must hide the item itself; it gets no row table for an index past
    /// the end.
    /// </summary>
    void PreRender(UITableItem item, int index)
    {
        if (m_OnPreRender is not null)
        {
            var row = index + 1 <= recordCount ? Row(index) : null;
            ScriptCall.Run(m_OnPreRender, "UITableView.onPreRender", item, index + 1, row);
            row?.Release();
            return;
        }
        item.sceneObject.name = "PreItem";
        var p = item.transform.localPosition;
        item.transform.localPosition = new Vector3(-10000, 1000 * (index + 1), p.Z);
    }

    /// <summary>
    /// Null when the data is gone or the entry is not a table. The caller owns the returned
    /// reference and releases it, as PreRender and RenderOne do.
    /// </summary>
    LuaTable? Row(int index) => _data is { IsAlive: true } ? _data[index + 1] as LuaTable : null;

    void Scroll(int newHead, bool force)
    {
        int head = Math.Clamp(newHead, 0, recordCount);
        if (head == currFirstIndex && !force) return;
        int old = currFirstIndex;
        // Covers a full window even past the last record: those indices still take slots and are
        // pre-rendered, and RenderOne then leaves them unplaced.
        for (int i = head; i < head + pageSize; i++) PreRefresh(i, head, old, force);
        currFirstIndex = head;
    }

    void PreRefresh(int i, int newHead, int oldHead, bool force)
    {
        // The pool grows by at most one item per call, so the first forced scroll builds it row by
        // row. The new slot starts free.
        if (repositionTileList.Count < pageSize && tileItem is not null && IsAlive(tileItem))
        {
            var copy = Templates.Clone(tileItem.sceneObject, transform);
            var item = copy?.GetComponent<UITableItem>();
            if (item is not null)
            {
                repositionTileList.Add(item);
                repositionTileIndexList.Add(-1);
            }
        }
        if (!force && i >= oldHead && i < oldHead + pageSize) return;
        // Mirrors an entering row onto one that leaves, whose slot it takes over. Moving from head
        // 0 to 2 with a page of 6, rows 6 and 7 get keys 2 + 0 + 5 - 6 = 1 and 0. With an
        // unchanged head, a row keeps its own slot.
        int key = newHead == oldHead ? i : newHead + oldHead + pageSize - 1 - i;
        GetItemAndSetPreRender(key, i);
    }

    void GetItemAndSetPreRender(int key, int i)
    {
        int slot = repositionTileIndexList.IndexOf(key);
        if (slot < 0) slot = repositionTileIndexList.IndexOf(-1);
        // With neither a matching nor a free slot, the row is dropped without being queued.
        if (slot < 0) return;
        repositionTileIndexList[slot] = i;
        var item = repositionTileList[slot];
        // An item re-keyed before its render is queued twice; the queues run in order, so the
        // later row wins.
        preRenderList.Enqueue(item);
        preRepositionIntList.Enqueue(i);
        PreRender(item, i);
    }

    protected override void Update()
    {
        if (moveContainer is null || _data is null) return;
        var p = moveContainer.localPosition;
        currPosition = p;
        var d = direction == Direction.Down ? beginPosition - p : p + beginPosition;
        dtmove = d;
        if (!IsVertical)
        {
            float across = W + padding.X;
            headIndex = across > 0 ? (int)(d.X / across) : 0;
            Scroll(headIndex, false);
        }
        else
        {
            float step = H + padding.Y;
            // Scrolling down-growing rows by 120 makes d.Y -120; with a step of 50 and 3 columns,
            // row is -2 and headIndex -6, so Scroll gets 6. A positive headIndex, content pulled
            // past its start, is ignored.
            int row = step > 0 ? (int)(d.Y / step) : 0;
            headIndex = row * columns;
            if (headIndex <= 0 && headIndex != lastHeadIndex) Scroll(-headIndex, false);
        }
        lastHeadIndex = headIndex;
    }

    protected override void LateUpdate()
    {
        if (preRenderList.Count == 0) return;
        // Below 1 the value is a rate: 0.5 renders one item every second frame. At zero the queue
        // never drains. Larger values round up, 2.5 to 3.
        if (renderPerFrames < 1)
        {
            renderframs += renderPerFrames;
            if (renderframs < 1) return;
            renderframs = 0;
            RenderOne();
            return;
        }
        int n = (int)MathF.Ceiling(renderPerFrames);
        for (int k = 0; k < n && preRenderList.Count > 0; k++) RenderOne();
    }

    void RenderOne()
    {
        if (preRenderList.Count == 0) return;
        var item = preRenderList.Dequeue();
        // Both queues are dequeued before any early return, or later items would be paired with
        // the wrong rows.
        int index = preRepositionIntList.Dequeue();
        if (index + 1 > recordCount || !IsAlive(item)) return;
        SetPosition(item, index);
        if (m_OnItemRender is null) return;
        var row = Row(index);
        if (row is null) return;
        ScriptCall.Run(m_OnItemRender, "UITableView.onItemRender", item.sceneObject, index + 1, row);
        row.Release();
    }

    protected override void OnDestroy()
    {
        // Must run while the dispose handler is still held; the assignments below let it go.
        ItemsDispose();
        ScriptCall.Replace(ref _data, null);
        onPreRender = null;
        onItemRender = null;
        onDataInsert = null;
        onDataRemove = null;
        onItemDispose = null;
    }
}
