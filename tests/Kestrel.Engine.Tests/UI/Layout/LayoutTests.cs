/*
 * Checks the rectangles that the layout groups and the size fitter give to their children and to
 * themselves. Tests build a container under an overlay canvas, add children with Child or Box, and
 * run a frame, during which layout is calculated. WorldRect then reads the result in screen pixels
 * with y pointing up. Changing a setting, a text or the set of children needs another frame before
 * the new sizes can be read.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class LayoutTests : UITest
{
    /// <summary>
    /// Two opposite corners are enough because nothing here is rotated.
    /// </summary>
    static Rect WorldRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>
    /// A value of −1 leaves that property unset, so it adds nothing to the sums. The box starts at
    /// 10 × 10, which makes sizes set by layout easy to recognise.
    /// </summary>
    static RectTransform Child(Transform parent, string name, float minW = -1, float prefW = -1, float flexW = -1, float prefH = -1)
    {
        var rt = Box(parent, name, 0, 0, 10, 10);
        var le = rt.sceneObject.AddComponent<LayoutElement>();
        le.minWidth = minW; le.preferredWidth = prefW; le.flexibleWidth = flexW; le.preferredHeight = prefH;
        return rt;
    }

    [Fact]
    public void Horizontal_group_gives_minimum_then_preferred_then_flexible_space()
    {
        var c = MakeCanvas();
        var row = Box(c.transform, "Row", 0, 0, 400, 50);
        var h = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = new RectOffset(10, 10, 5, 5);
        h.spacing = 10;
        // With forced expansion, a and d would take part of the spare width too, and b would not
        // get all of it.
        h.childForceExpandWidth = false;
        var a = Child(row, "a", minW: 50, prefW: 100);
        var b = Child(row, "b", minW: 50, prefW: 100, flexW: 1);
        var d = Child(row, "d", prefW: 60);
        Frame();
        // 400 − 20 padding − 20 spacing = 360: preferred 260, 100 left for the flexible child.
        Assert.Equal(Rect.MinMax(10, 5, 110, 45), WorldRect(a));
        // b gets its preferred 100 plus the spare 100, and starts 10 after a ends at 110.
        Assert.Equal(Rect.MinMax(120, 5, 320, 45), WorldRect(b));
        Assert.Equal(Rect.MinMax(330, 5, 390, 45), WorldRect(d));

        // Too narrow for the preferred sizes: children shrink towards their minimum.
        row.sizeDelta = new Vector2(200, 50);
        // 200 − 20 − 20 leaves 160, between the minimum total of 100 and the preferred total of
        // 260. a and b have the same minimum and preferred widths, so they must shrink equally.
        Frame();
        Assert.Equal(WorldRect(a).width, WorldRect(b).width, 3);
        Assert.True(WorldRect(a).width < 100 && WorldRect(a).width >= 50);

        // A child taken out of the layout keeps its rectangle.
        d.sceneObject.GetComponent<LayoutElement>()!.ignoreLayout = true;
        d.sceneObject.SetActive(false);
        Frame();
        Assert.Equal(2, h.rectChildren.Count);
    }

    [Fact]
    public void Vertical_group_with_a_fitter_grows_with_its_texts()
    {
        var c = MakeCanvas();
        var col = Box(c.transform, "Column", 0, 0, 300, 10);
        var v = col.sceneObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 4;
        v.childForceExpandHeight = false;
        // The fitter takes the column's height from the group's preferred height; the initial 10
        // is replaced, while the width stays at 300.
        col.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var t1 = Box(col, "t1", 0, 0, 10, 10).sceneObject.AddComponent<Text>();
        t1.text = "one";
        var t2 = Box(col, "t2", 0, 0, 10, 10).sceneObject.AddComponent<Text>();
        t2.text = "two";
        Frame();
        float h1 = t1.preferredHeight;
        Assert.Equal(2 * h1 + 4, col.rect.height, 2);
        Assert.Equal(300, t1.rectTransform.rect.width, 2);

        // Wrapping depends on the width, so the text's height is right only once the width of 300
        // has been applied.
        t2.text = string.Join(" ", Enumerable.Repeat("a longer text that wraps over several lines,", 4));
        Frame();
        Assert.True(t2.rectTransform.rect.height > 3 * h1, $"{t2.rectTransform.rect.height} vs line {h1}");
        Assert.Equal(t1.rectTransform.rect.height + t2.rectTransform.rect.height + 4, col.rect.height, 2);
    }

    [Fact]
    public void Grid_fills_rows_from_the_chosen_corner()
    {
        var c = MakeCanvas();
        var gridRt = Box(c.transform, "Grid", 0, 0, 300, 300);
        var g = gridRt.sceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(50, 40);
        g.spacing = new Vector2(10, 5);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        // ToArray creates the boxes once, before the frame; the query alone would create nothing
        // until it was read.
        var cells = Enumerable.Range(0, 5).Select(i => Box(gridRt, $"c{i}", 0, 0, 1, 1)).ToArray();
        Frame();
        Assert.Equal(Rect.MinMax(0, 260, 50, 300), WorldRect(cells[0]));
        Assert.Equal(Rect.MinMax(120, 260, 170, 300), WorldRect(cells[2]));
        // The fifth cell is in column 1 of row 1: x = 50 + 10 = 60, and its top is 300 − 40 − 5 =
        // 255.
        Assert.Equal(Rect.MinMax(60, 215, 110, 255), WorldRect(cells[4]));
        Assert.Equal(2 * 40 + 5, g.preferredHeight, 3);

        // The block of 170 × 85 stays at the grid's upper left; the order within it is what
        // changes, so the first cell starts at x = 120 and y = 215.
        g.startCorner = GridLayoutGroup.Corner.LowerRight;
        Frame();
        // Five cells in a 3 × 2 block: the first sits at the block's lower right.
        Assert.Equal(Rect.MinMax(120, 215, 170, 255), WorldRect(cells[0]));
    }

    [Fact]
    public void Fitter_sizes_to_a_layout_element_and_a_child_added_later_is_laid_out()
    {
        var c = MakeCanvas();
        var bubble = Box(c.transform, "Bubble", 0, 0, 10, 10);
        var h = bubble.sceneObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = new RectOffset(20, 20, 10, 10);
        h.childForceExpandWidth = false;
        var fit = bubble.sceneObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Child(bubble, "first", prefW: 100, prefH: 30);
        Frame();
        // Width is 100 + 40 padding and height 30 + 20 padding.
        Assert.Equal(new Vector2(140, 50), bubble.rect.size);
        Child(bubble, "second", prefW: 60, prefH: 44);
        Frame();
        // Along the row widths add up, 100 + 60 + 40 = 200; across it the tallest child counts, 44
        // + 20 = 64.
        Assert.Equal(new Vector2(200, 64), bubble.rect.size);
        fit.horizontalFit = ContentSizeFitter.FitMode.MinSize;
        Frame();
        // Neither child sets a minimum width, so the padding of 20 + 20 is all that remains.
        Assert.Equal(40, bubble.rect.width, 3);
    }
}
