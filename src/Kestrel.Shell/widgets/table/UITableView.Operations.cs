using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// What scripts ask of a table view: indices, rows, inserting, removing, refreshing and scrolling.
public sealed partial class UITableView
{
    /// <summary>The 0-based row the pooled item shows; −1 when it is not pooled or its slot is free.</summary>
    public int GetIndex(UITableItem? item)
    {
        if (item is null) return -1;
        int slot = repositionTileList.IndexOf(item);
        return slot < 0 ? -1 : repositionTileIndexList[slot];
    }

    public LuaTable? GetDataFromIndex(int index) => Row(index);

    public UITableItem[] GetAllItem() => repositionTileList.ToArray();

    /// <summary>Inserts a row through <see cref="onDataInsert"/> (the default one when none); an out-of-range position appends. −1 without a script VM.</summary>
    public int InsertData(object? value, int index)
    {
        if (m_OnDataInsert is null) onDataInsert = Compile(DataInsertStr, "onDataInsert");
        if (m_OnDataInsert is null)
        {
            // Without a VM nothing could take the row: say so instead of answering a position that holds nothing.
            (value as LuaRef)?.Release();
            CalcPage();
            return -1;
        }
        if (index >= recordCount || index < 0) index = recordCount;
        ScriptCall.Run(m_OnDataInsert, "UITableView.onDataInsert", value, index + 1, this);
        (value as LuaRef)?.Release();
        CalcPage();
        return index;
    }

    /// <summary>Removes row <paramref name="index"/> through <see cref="onDataRemove"/>; −1 for an index out of range or without a script VM.</summary>
    public int RemoveDataAt(int index, LuaFunction? callback)
    {
        try
        {
            if (index < 0 || index >= recordCount) return -1;
            if (m_OnDataRemove is null) onDataRemove = Compile(DataRemoveStr, "onDataRemove");
            if (m_OnDataRemove is null)
            {
                CalcPage();
                return -1;
            }
            ScriptCall.Run(m_OnDataRemove, "UITableView.onDataRemove", _data, index + 1, callback, this);
            CalcPage();
            return index;
        }
        finally { callback?.Release(); }
    }

    /// <summary>Removes the row the item shows; its data index, or the negative <see cref="GetIndex"/> answer.</summary>
    public int RemoveChild(UITableItem? item)
    {
        int index = GetIndex(item);
        if (index < 0) return index;
        if (index >= recordCount) return -1;
        if (m_OnDataRemove is null) onDataRemove = Compile(DataRemoveStr, "onDataRemove");
        if (m_OnDataRemove is null)
        {
            CalcPage();
            return -1;
        }
        ScriptCall.Run(m_OnDataRemove, "UITableView.onDataRemove", _data, index + 1, this);
        CalcPage();
        return index;
    }

    static LuaFunction? Compile(string chunk, string name)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua?.State is null) return null;
        try { return lua.LoadString(chunk, name); }
        catch (LuaException e)
        {
            Log.Error($"UITableView: the default {name} function does not compile: {e.Message}");
            return null;
        }
    }

    /// <summary>Pre-renders every pooled item as its slot number and frees every slot; queued renders are dropped with them.</summary>
    public void Clear()
    {
        for (int slot = 0; slot < repositionTileList.Count; slot++)
        {
            PreRender(repositionTileList[slot], slot);
            repositionTileIndexList[slot] = -1;
        }
        // A queued render would place an item for a row it no longer shows.
        preRenderList.Clear();
        preRepositionIntList.Clear();
    }

    public void ItemsDispose()
    {
        if (m_OnItemDispose is null) return;
        for (int slot = 0; slot < repositionTileList.Count; slot++)
            ScriptCall.Run(m_OnItemDispose, "UITableView.onItemDispose", repositionTileList[slot], slot + 1);
    }

    /// <summary>Moves the content in half a second to show the row, never past the content's ends.</summary>
    public void ScrollTo(int index)
    {
        if (moveContainer is null) return;
        int i = Math.Max(0, index);
        var target = moveContainer.localPosition;
        if (!IsVertical && columns == 0)
        {
            float travel = Math.Max(0, moveContainer.sizeDelta.X - WindowWidth);
            float x = beginPosition.X - i * (W + padding.X);
            target = new Vector3(Math.Clamp(x, beginPosition.X - travel, beginPosition.X), beginPosition.Y, beginPosition.Z);
        }
        else if (IsVertical)
        {
            int row = i / columns;
            // The row's centre brought to the window's centre, as far as the content reaches.
            float offset = top + padding.Y + row * (H + padding.Y) + H / 2 - WindowHeight / 2;
            float travel = Math.Max(0, MathF.Abs(moveContainer.sizeDelta.Y) - WindowHeight);
            offset = Math.Clamp(offset, 0, travel);
            float y = direction == Direction.Up ? beginPosition.Y - offset : beginPosition.Y + offset;
            target = new Vector3(beginPosition.X, y, beginPosition.Z);
        }
        moveContainer.transform.DOLocalMove(target, 0.5f, snapping: true);
    }

    /// <summary>
    /// Re-renders rows <paramref name="begin"/> to <paramref name="end"/> (−1: the end of the window); a
    /// negative begin puts the content back at its start and re-renders the window from the first row.
    /// </summary>
    public void Refresh(int begin, int end)
    {
        if (emptyItem is not null && EngineObject.IsAlive(emptyItem)) emptyItem.SetActive(recordCount <= 0);
        if (!mStarted) return;
        if (begin < 0)
        {
            if (moveContainer is not null)
            {
                moveContainer.transform.DOKill();
                moveContainer.localPosition = beginPosition;
            }
            Scroll(0, true);
            return;
        }
        if (end == -1) end = currFirstIndex + pageSize;
        for (int b = Math.Max(begin, currFirstIndex); b <= end; b++) PreRefresh(b, currFirstIndex, currFirstIndex, true);
    }

    public void Refresh(UITableItem? item)
    {
        int index = GetIndex(item);
        if (index >= 0) PreRefresh(index, currFirstIndex, currFirstIndex, true);
    }
}
