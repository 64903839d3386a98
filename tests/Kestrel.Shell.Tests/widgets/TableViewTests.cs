/*
 * Drives a table view whose rows come from Lua and checks which pooled items stand for which rows.
 * Build makes the content, row template, view and script handlers, then runs a frame so the items
 * get filled. The render function writes the row's id into the item's name; Bound and Shown read
 * it back, and AssertWindow compares it with the item's index and position. Ids start at 1 while
 * indexes start at 0, so index 4 shows id 5.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Shell.Tests;

/// <summary>
/// A table view in a 300 × 350 window with 300 × 100 rows: a window of 6 pooled items. The scripts
/// name each item after the row it was last filled with, so the tests see what a player would.
/// </summary>
public sealed class TableViewTests : FacadeTest
{
    readonly SceneObject m_Window;
    RectTransform m_Content = null!;
    UITableView m_View = null!;

    public TableViewTests() => m_Window = Element("Window", UINode, Vector2.Zero, new Vector2(300, 350));

    /// <summary>
    /// May be called again in one test: the former content is destroyed first, and m_Content and
    /// m_View then point to the new one.
    /// </summary>
    UITableView Build(int rows, int columns = 1, UITableView.Direction direction = UITableView.Direction.Down)
    {
        if (m_Content is not null) EngineObject.Destroy(m_Content.sceneObject);
        m_Content = (RectTransform)Element("Content", m_Window.transform, Vector2.Zero, new Vector2(300, 350)).transform;
        // The template row is inactive, so it does not show as a row itself.
        Element("Row", m_Content, Vector2.Zero, new Vector2(300, 100), typeof(UITableItem)).SetActive(false);
        m_View = m_Content.sceneObject.AddComponent<UITableView>();
        m_View.columns = columns;
        m_View.direction = direction;
        Global("view", m_Content.sceneObject);
        Lua($@"
                        local rows = {{}}
            for i = 1, {rows} do rows[i] = {{ id = i }} end
            Kestrel.UIUtils.TableViewSetData(view, rows)
            Kestrel.UIUtils.TableViewOnItemRender(view, function(obj, index, row) obj.name = 'row ' .. row.id end)");
        Frame();
        return m_View;
    }

    /// <summary>Row number (1-based id) each pooled item was filled with, by its 0-based bound index.</summary>
    Dictionary<int, double> Bound()
    {
        var map = new Dictionary<int, double>();
        foreach (var item in m_View.GetAllItem())
        {
            int index = m_View.GetIndex(item);
            // A negative index marks an item bound to no row.
            if (index < 0) continue;
            map[index] = Shown(item);
        }
        return map;
    }

    /// <summary>
    /// Gives -1 for an item the render function has not named, which no row id equals.
    /// </summary>
    static double Shown(UITableItem item) =>
        item.sceneObject.name.StartsWith("row ") ? double.Parse(item.sceneObject.name[4..]) : -1;

    /// <summary>
    /// Holds only when all six rows exist. The item for index 2 must show id 3 and sit at y = -(2 ×
    /// 100 + 50) = -250.
    /// </summary>
    void AssertWindow(int first)
    {
        var bound = Bound();
        Assert.Equal(Enumerable.Range(first, 6), bound.Keys.Order());
        foreach (var (index, id) in bound) Assert.Equal(index + 1, id);
        foreach (var item in m_View.GetAllItem())
            Assert.Equal(-(m_View.GetIndex(item) * 100 + 50), item.transform.localPosition.Y);
    }

    [Fact]
    public void Thousand_rows_keep_six_items_bound_to_the_rows_in_the_window_as_the_content_moves()
    {
        var view = Build(1000);
        Assert.Equal(6, view.pageSize);
        Assert.Equal(new Vector2(300, 100_000), m_Content.sizeDelta);
        AssertWindow(0);

        // The first index is the offset divided by the row height, rounded down: 250 gives 2 and
        // 40 030 gives 400. The largest offset, 100 000 - 350 = 99 650, gives 996.
        foreach (var (y, first) in new[] { (250f, 2), (99_000f, 990), (99_650f, 996), (40_030f, 400), (0f, 0) })
        {
            m_Content.localPosition = new Vector3(0, y, 0);
            Frame();
            Assert.Equal(first, view.currFirstIndex);
            // From 996 only four rows are left for six items, so the full-window check does not
            // apply.
            if (first + 6 <= 1000) AssertWindow(first);
        }
        Assert.Equal(6, view.GetAllItem().Length);
    }

    [Fact]
    public void Rows_past_the_end_stay_parked_and_a_grid_places_rows_by_column()
    {
        var view = Build(5);
        var last = view.GetAllItem()[5];
        // The sixth item keeps index 5 though there are five rows; it is parked far outside the
        // window and was never rendered, so its name is unchanged.
        Assert.Equal(5, view.GetIndex(last));
        Assert.Equal(new Vector3(-10000, 6000, 0), last.transform.localPosition);
        Assert.Equal("PreItem", last.sceneObject.name);

        view = Build(7, columns: 3);
        // Seven records in three columns need three lines. Index 4 falls in the second line and
        // second column, hence the centre at x = 150 + 300 and y = -(100 + 50).
        Assert.Equal(3 * 100, m_Content.sizeDelta.Y);
        var item4 = view.GetAllItem().Single(i => view.GetIndex(i) == 4);
        Assert.Equal(new Vector3(150 + 300, -150, 0), item4.transform.localPosition);
    }

    [Fact]
    public void Insert_and_remove_use_the_default_functions_and_show_after_a_refresh()
    {
        var view = Build(4);
        var r = Lua(@"
            local a = Kestrel.UIUtils.TableViewInsertData(view, { id = 50 }, -5)
            local b = Kestrel.UIUtils.TableViewInsertData(view, { id = 0 }, 0)
            local n = #Kestrel.UIUtils.TableViewGetData(view)
            return a, b, n, Kestrel.UIUtils.TableViewGetData(view)[1].id, Kestrel.UIUtils.TableViewGetData(view)[6].id");
        // The position -5 appends, answering index 4, and 0 inserts in front. The ids are then 0,
        // 1, 2, 3, 4, 50, which puts 0 first and 50 sixth in Lua's 1-based table.
        Assert.Equal(new object?[] { 4.0, 0.0, 6.0, 0.0, 50.0 }, r);
        Assert.Equal(6, view.recordCount);

        Lua("Kestrel.UIUtils.TableViewRefresh(view, -1, -1)");
        Frame();
        var first = view.GetAllItem().Single(i => view.GetIndex(i) == 0);
        Assert.Equal(0.0, Shown(first));

        // With six records the last index is 5, so 6 is refused. Removing index 2 takes out id 2
        // and moves id 3 into the third Lua slot.
        Assert.Equal(-1, view.RemoveDataAt(6, null));
        Assert.Equal(2, view.RemoveDataAt(2, null));
        Assert.Equal(5, view.recordCount);
        Assert.Equal(3.0, Lua("return Kestrel.UIUtils.TableViewGetData(view)[3].id")[0]);
        Assert.Equal(0, view.RemoveChild(first));
        Assert.Equal(4, view.recordCount);
        Assert.Equal(-1, view.RemoveChild(null));
    }

    [Fact]
    public void Scrolling_to_a_row_centres_it_but_never_leaves_the_content()
    {
        var view = Build(1000);
        // Row 10 has its centre at 1050, and half the window is 175, so the content stops at 875.
        // Row 1 would give 150 - 175 = -25 and is held at 0; rows 999 and 5000 are held at 99 650.
        foreach (var (row, y) in new[] { (1, 0f), (0, 0f), (10, 875f), (999, 100_000f - 350f), (5000, 100_000f - 350f) })
        {
            view.ScrollTo(row);
            // Scrolling is a tween, so the position is final only once none is active.
            StepUntil(() => Tweens.ActiveCount == 0, limit: TimeSpan.FromSeconds(5));
            Assert.Equal(y, m_Content.localPosition.Y);
        }

        // Upward rows move the content down, within the same bounds.
        var up = Build(1000, direction: UITableView.Direction.Up);
        m_Content.localPosition = Vector3.Zero;
        up.ScrollTo(999);
        StepUntil(() => Tweens.ActiveCount == 0, limit: TimeSpan.FromSeconds(5));
        Assert.Equal(-(100_000f - 350f), m_Content.localPosition.Y);
    }

    [Fact]
    public void Replaced_handlers_and_data_are_let_go_and_clearing_drops_queued_renders()
    {
        var view = Build(10);
        // The weak key does not keep the function alive, so the entry disappears only if the view
        // has let go of the replaced handler. The local f must be cleared too, as it would hold
        // the function.
        var r = Lua(@"
            local weak = setmetatable({}, { __mode = 'k' })
            local f = function() end
            weak[f] = true
            Kestrel.UIUtils.TableViewOnPreRender(view, f)
            Kestrel.UIUtils.TableViewOnPreRender(view, function() end)
            f = nil
            collectgarbage(); collectgarbage()
            return next(weak) == nil");
        Assert.Equal(true, r[0]);

        // No frame runs between the refresh and the clearing, so the queued renders are still
        // waiting when Clear drops them.
        view.Refresh(0, -1);
        Assert.NotEmpty(view.preRenderList);
        view.Clear();
        Assert.Empty(view.preRenderList);
        Assert.Empty(view.preRepositionIntList);
        Assert.All(view.repositionTileIndexList, i => Assert.Equal(-1, i));
    }
}
