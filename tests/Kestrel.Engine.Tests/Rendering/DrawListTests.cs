/*
 * Builds small canvas trees, runs a frame and inspects the draw lists that the render pipeline
 * keeps for it: items, one or more per graphic, and the commands that batch them. Helpers flatten
 * passes and lists into drawing order or find the command behind a graphic. The lists describe the
 * last frame only, so a test that changes the scene has to run Frame again before it looks.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

/// <summary>What the renderer draws, read from the last frame's draw lists (the same without a window).</summary>
public class DrawListTests : UITest
{
    /// <summary>
    /// Names come in drawing order, back to front, and a mask's name appears again where its
    /// stencil is erased.
    /// </summary>
    static List<string> DrawnNames() => RenderPipeline.DrawnGraphics().Select(g => g.name).ToList();

    static DrawItem ItemOf(Graphic g) => RenderPipeline.lastFrame.SelectMany(p => p.lists).SelectMany(l => l.items).Single(i => i.graphic == g);

    /// <summary>
    /// Returns the command of the first item that belongs to the graphic. A mask has two items, so
    /// this gives its stencil write and not the later erase. Throws if the graphic was culled or
    /// hidden.
    /// </summary>
    static DrawCommand CommandOf(Graphic g)
    {
        foreach (var l in RenderPipeline.lastFrame.SelectMany(p => p.lists))
            foreach (var i in l.items)
                if (i.graphic == g) return l.commands[i.command];
        throw new InvalidOperationException($"{g.name} was not drawn");
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_and_nested_overrides_sort_on_their_own()
    {
        // The highest order is created first, so creation order alone would give a different
        // result from the one expected below.
        var high = MakeCanvas("High", order: 5);
        ImageAt(high.transform, "high", 0, 0, 10, 10);
        var low = MakeCanvas("Low", order: -1);
        ImageAt(low.transform, "low", 0, 0, 10, 10);
        var sameA = MakeCanvas("A", order: 0);
        ImageAt(sameA.transform, "a", 0, 0, 10, 10);
        var nested = Box(sameA.transform, "Nested", 0, 0, 10, 10).sceneObject.AddComponent<Canvas>();
        // With the override, this canvas leaves its parent's sequence and is sorted by its own 10,
        // after High's 5. The inline canvas below has no override and stays between its siblings.
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        ImageAt(nested.transform, "nested top", 0, 0, 5, 5);
        var inline = Box(sameA.transform, "Inline", 0, 0, 10, 10).sceneObject.AddComponent<Canvas>();
        ImageAt(inline.transform, "inline", 0, 0, 5, 5);
        ImageAt(sameA.transform, "a after", 0, 0, 10, 10);
        var sameB = MakeCanvas("B", order: 0);
        ImageAt(sameB.transform, "b", 0, 0, 10, 10);
        Frame();
        Assert.Equal(new[] { "low", "a", "inline", "a after", "b", "high", "nested top" }, DrawnNames());

        // 20 now exceeds the nested canvas's 10, so the lowest canvas moves to the very end.
        low.sortingOrder = 20;
        Frame();
        Assert.Equal("low", DrawnNames()[^1]);
    }

    [Fact]
    public void Hidden_branches_are_not_drawn_and_group_alpha_reaches_vertex_colours()
    {
        var c = MakeCanvas();
        var group = Box(c.transform, "Group", 0, 0, 100, 100).sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var img = ImageAt(group.transform, "img", 0, 0, 10, 10, new Color(1, 1, 1, 0.5f));
        var off = ImageAt(c.transform, "off", 0, 0, 10, 10);
        off.sceneObject.SetActive(false);
        var gone = ImageAt(c.transform, "gone", 0, 0, 10, 10);
        gone.enabled = false;
        Frame();
        Assert.Equal(new[] { "img" }, DrawnNames());
        var list = RenderPipeline.lastFrame.SelectMany(p => p.lists).Single(l => l.items.Count > 0);
        // Alpha sits in the top byte of the packed colour. Group 0.5 times image 0.5 is 0.25, and
        // 0.25 * 255 = 63.75 rounds to 64.
        Assert.All(list.vertices.ToArray(), v => Assert.Equal(64u, v.color >> 24));

        // A group with zero alpha yields no items at all, instead of invisible quads.
        group.alpha = 0;
        Frame();
        Assert.Empty(DrawnNames());
    }

    [Fact]
    public void Nested_masks_clip_drawing_by_scissor_and_stencil_and_cull_what_lies_outside()
    {
        var c = MakeCanvas();
        var rectMask = Box(c.transform, "RectMask", 100, 100, 400, 400);
        rectMask.sceneObject.AddComponent<RectMask>();
        // Positions are relative to the parent, so this mask spans x 150 to 550 and y 150 to 250,
        // while the outer one ends at x = 500.
        var inner = Box(rectMask, "Inner", 50, 50, 400, 100);
        inner.sceneObject.AddComponent<RectMask>();
        var clipped = ImageAt(inner, "clipped", 0, 0, 50, 50);
        // Starts at x = 650, beyond the clip's right edge of 500, so it is culled and gets no
        // item.
        var outside = ImageAt(inner, "outside", 500, 0, 50, 50);
        var stencil = ImageAt(rectMask, "stencil", 0, 200, 200, 200);
        stencil.sceneObject.AddComponent<Mask>();
        var deeper = ImageAt(stencil.transform, "deeper", 10, 10, 100, 100);
        deeper.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        var leaf = ImageAt(deeper.transform, "leaf", 0, 0, 300, 300);
        var free = ImageAt(deeper.transform, "free", 0, 0, 300, 300);
        free.maskable = false;
        Frame();

        // The inner mask clips to the overlap of both rectangles.
        Assert.Equal(Rect.MinMax(150, 150, 500, 250), CommandOf(clipped).scissor);
        Assert.DoesNotContain("outside", DrawnNames());
        // The reference is the number of stencil masks around the graphic: the outer mask writes
        // at 0, the one inside it at 1, and the leaf is tested against 2. A mask with
        // showMaskGraphic off still writes stencil but no colour.
        Assert.Equal((StencilMode.Write, 0, true), Stencil(CommandOf(stencil)));
        Assert.Equal((StencilMode.Write, 1, false), Stencil(CommandOf(deeper)));
        Assert.Equal((StencilMode.Test, 2, true), Stencil(CommandOf(leaf)));
        // Turning maskable off lifts the graphic out of the stencil masks and the rectangle clip
        // alike, though its parents are unchanged.
        Assert.Equal(StencilMode.None, CommandOf(free).stencil);
        Assert.Null(CommandOf(free).scissor);
        // Each mask is drawn once more after its children, to take its stencil back.
        var items = RenderPipeline.lastFrame.SelectMany(p => p.lists).SelectMany(l => l.items).Select(i => (i.graphic.name, i.stencil)).ToList();
        // Erases run innermost first, the reverse of the writes, so each level is undone before
        // the one around it. The skip drops the clipped image drawn earlier.
        Assert.Equal(new[] { ("stencil", StencilMode.Write), ("deeper", StencilMode.Write), ("leaf", StencilMode.Test), ("free", StencilMode.None), ("deeper", StencilMode.Erase), ("stencil", StencilMode.Erase) },
            items.SkipWhile(i => i.name != "stencil").ToArray());
    }

    /// <summary>
    /// Puts mode, reference and colour write into one tuple, so a single assertion compares all
    /// three.
    /// </summary>
    static (StencilMode, int, bool) Stencil(DrawCommand c) => (c.stencil, c.stencilRef, c.colorWrite);

    [Fact]
    public void Graphics_with_the_same_texture_and_state_share_one_draw_call()
    {
        var c = MakeCanvas();
        for (int i = 0; i < 50; i++) ImageAt(c.transform, $"img {i}", i, 0, 10, 10);
        var t = Box(c.transform, "Label", 0, 100, 300, 40).sceneObject.AddComponent<Text>();
        t.text = "batched";
        for (int i = 0; i < 10; i++) ImageAt(c.transform, $"after {i}", i, 200, 10, 10);
        Frame();
        var list = RenderPipeline.lastFrame.SelectMany(p => p.lists).Single(l => l.items.Count > 0);
        // The label uses another texture and lies between the two runs of images. Drawing order
        // has to hold, so the last ten cannot join the first fifty: images, text, images make 3
        // commands.
        Assert.Equal(3, list.commands.Count);
        // Each plain image is one quad of two triangles, which is 6 indices. Items stay one per
        // graphic even when batched: 50 + 1 + 10 = 61.
        Assert.Equal(50 * 6, list.commands[0].indexCount);
        Assert.Equal(61, list.items.Count);
    }

    [Fact]
    public void A_missing_texture_or_font_draws_a_placeholder_and_logs_once()
    {
        using var log = new LogCapture();
        var c = MakeCanvas();
        var tex = new Texture2D(4, 4) { name = "gone" };
        var img = ImageAt(c.transform, "img", 0, 0, 10, 10);
        img.sprite = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)) { name = "sprite" };
        // The sprite outlives its texture here, so the image still has a sprite to draw but
        // nothing behind it.
        EngineObject.DestroyImmediate(tex);
        var font = new Font("gone font", Array.Empty<byte>());
        EngineObject.DestroyImmediate(font);
        var text = Box(c.transform, "Label", 0, 100, 300, 40).sceneObject.AddComponent<Text>();
        text.font = font;
        text.text = "abc";
        Frame();
        // The second frame meets the same missing assets again; the single-error checks below
        // would fail if each frame logged.
        Frame();
        Assert.Same(Placeholders.missingTexture, CommandOf(img).texture);
        Assert.Same(Placeholders.white, CommandOf(text).texture);
        // Without a usable font each of the three characters still gets a box, one quad of 6
        // indices, drawn with the white texture.
        Assert.Equal(3 * 6, CommandOf(text).indexCount);
        Assert.Single(log.Errors, e => e.Contains("'img'") && e.Contains("sprite"));
        Assert.Single(log.Errors, e => e.Contains("font asset 'gone font'"));
    }
}
