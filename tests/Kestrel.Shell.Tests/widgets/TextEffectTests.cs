/*
 * Checks components that rewrite text meshes, and the scrolling text, by comparing exact vertex
 * positions and colours. Label makes the text, MeshOf builds its mesh from the text generator, and
 * the test passes that mesh to ModifyMesh itself. Stream flattens a mesh into triangles, so each
 * character takes six vertices there but four in the mesh. The scrolling and colour tests go
 * through Lua and real frames or component state instead.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>
/// Texts without a font (a box per character, so layouts are exact) whose mesh is built as the text
/// builds it, then handed to the effect under test.
/// </summary>
public sealed class TextEffectTests : FacadeTest
{
    Text Label(string content, Vector2 size, int fontSize = 30, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var o = Element("Label", UINode, Vector2.Zero, size);
        var text = o.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = anchor;
        text.text = content;
        return text;
    }

    /// <summary>
    /// Populates the generator with the text's own settings and current rect size, then joins each
    /// four vertices into a quad; an incomplete group at the end is dropped.
    /// </summary>
    static UIMesh MeshOf(Text text)
    {
        var gen = text.cachedTextGenerator;
        gen.Populate(text.text, text.GetGenerationSettings(((RectTransform)text.transform).rect.size));
        var mesh = new UIMesh();
        var v = gen.verts;
        for (int i = 0; i + 3 < v.Count; i += 4) mesh.AddQuad(v[i], v[i + 1], v[i + 2], v[i + 3]);
        return mesh;
    }

    /// <summary>
    /// Copies the vertices out, so a stream taken before ModifyMesh can serve as the reference for
    /// one taken after it.
    /// </summary>
    static List<UIVertex> Stream(UIMesh mesh)
    {
        var list = new List<UIVertex>();
        mesh.GetTriangleStream(list);
        return list;
    }

    [Fact]
    public void Outline_and_shadow_multiply_the_glyphs_and_draw_beneath_them()
    {
        var text = Label("ab", new Vector2(300, 50));
        // Half alpha on the text shows whether a copy takes the glyph's alpha or keeps its own.
        text.color = new Color(1, 1, 1, 0.5f);
        var effect = text.sceneObject.AddComponent<TextEffect>();
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 128);
        effect.Effect = new EffectStyle(false, default, default, true, red, new Vector2(2, -2), true, true, blue, new Vector2(3, -3), false);
        var mesh = MeshOf(text);
        var glyphs = Stream(mesh);
        effect.ModifyMesh(mesh);
        var list = Stream(mesh);

        // Two glyphs give 12 vertices. The outline adds four copies to the original, making 60,
        // and the shadow doubles that to 120.
        Assert.Equal(12 * 5 * 2, list.Count);
        // Shadow copies first (one per vertex of the outlined text), then the outlined text itself.
        Assert.All(list.Take(60), v => Assert.Equal(blue, v.color));
        // The first vertex is the shadow of an outline copy, so both offsets add up: (2, -2) + (3,
        // -3) = (5, -5).
        Assert.Equal(glyphs[0].position + new Vector3(2 + 3, -2 - 3, 0), list[0].position);
        // The 48 outline vertices come next, red but with the glyph's alpha, while the shadow kept
        // its own 128. The last 12 are the untouched glyphs, which are drawn on top because they
        // come last.
        Assert.All(list.Skip(60).Take(48), v => Assert.Equal(new Color32(255, 0, 0, glyphs[0].color.a), v.color));
        Assert.Equal(glyphs.Select(g => g.position), list.Skip(108).Select(v => v.position));
        Assert.Equal(glyphs.Select(g => g.color), list.Skip(108).Select(v => v.color));
    }

    [Fact]
    public void A_gradient_runs_from_the_bottom_of_the_last_line_to_the_top_of_the_first()
    {
        var text = Label("ab\ncd", new Vector2(300, 200));
        var effect = text.sceneObject.AddComponent<TextEffect>();
        var top = new Color32(255, 255, 0, 255);
        var bottom = new Color32(0, 0, 255, 255);
        var style = EffectStyle.none;
        style.gradient = true;
        style.topColor = top;
        style.bottomColor = bottom;
        effect.Effect = style;
        var mesh = MeshOf(text);
        effect.ModifyMesh(mesh);
        var list = Stream(mesh);
        // Exact comparison with the extremes works because the characters on a line are boxes with
        // common edges.
        float high = list.Max(v => v.position.Y), low = list.Min(v => v.position.Y);
        Assert.All(list.Where(v => v.position.Y == high), v => Assert.Equal(top, v.color));
        Assert.All(list.Where(v => v.position.Y == low), v => Assert.Equal(bottom, v.color));
        // The first line's bottom edge is between: neither end colour.
        var firstLineBottom = list.Take(6).Min(v => v.position.Y);
        // Being above the lowest edge proves that the gradient spans both lines and does not start
        // again on each one.
        Assert.True(firstLineBottom > low);
        Assert.DoesNotContain(list.Where(v => v.position.Y == firstLineBottom), v => v.color.Equals(bottom) || v.color.Equals(top));
    }

    /// <summary>
    /// Spacing 10 over the three visible characters widens the line by 20. Centred text therefore
    /// starts 10 to the left, left-aligned text stays put, and right-aligned text starts 20 to the
    /// left.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, new[] { -10f, 0, 10 })]
    [InlineData(TextAnchor.UpperLeft, new[] { 0f, 10, 20 })]
    [InlineData(TextAnchor.LowerRight, new[] { -20f, -10, 0 })]
    public void Letter_spacing_keeps_each_line_anchored_and_leaves_spaces_alone(TextAnchor anchor, float[] moves)
    {
        var text = Label("ab c", new Vector2(400, 100), anchor: anchor);
        var spacing = text.sceneObject.AddComponent<TextSpacing>();
        spacing._textSpacing = 10;
        var mesh = MeshOf(text);
        var before = Stream(mesh);
        spacing.ModifyMesh(mesh);
        var after = Stream(mesh);
        // Compares the first of a character's six stream vertices. The space has a quad of its own
        // at index 2, so c is glyph 3.
        float Move(int glyph) => after[glyph * 6].position.X - before[glyph * 6].position.X;
        Assert.Equal(moves, new[] { Move(0), Move(1), Move(3) });
        Assert.Equal(0, Move(2));
    }

    [Fact]
    public void Vertical_text_sets_lines_as_columns_from_the_right()
    {
        var text = Label("ab\ncd", new Vector2(300, 400));
        var vertical = text.sceneObject.AddComponent<TextVirtical>();
        var mesh = MeshOf(text);
        vertical.ModifyMesh(mesh);
        // Takes the middle between two opposite corners of a character's quad. The line break also
        // holds a quad, so c and d are characters 3 and 4.
        Vector2 Centre(int ch) => new Vector2((mesh.GetVert(4 * ch).position.X + mesh.GetVert(4 * ch + 2).position.X) / 2,
            (mesh.GetVert(4 * ch).position.Y + mesh.GetVert(4 * ch + 2).position.Y) / 2);
        Assert.Equal(new Vector2(135, 185), Centre(0));
        Assert.Equal(new Vector2(135, 155), Centre(1));
        Assert.Equal(new Vector2(105, 185), Centre(3));
        Assert.Equal(new Vector2(105, 155), Centre(4));
    }

    [Fact]
    public void Non_breaking_text_stores_spaces_as_no_break_spaces()
    {
        var o = Element("Label", UINode, Vector2.Zero, new Vector2(100, 30));
        var text = o.AddComponent<NonBreakingSpaceText>();
        text.text = "a b";
        Assert.Equal("a\u00A0b", text.text);
        text.text = "";
        Assert.Equal("", text.text);
    }

    [Fact]
    public void A_wide_text_scrolls_for_ever_and_a_new_text_replaces_the_scroll()
    {
        var mask = Element("Mask", UINode, Vector2.Zero, new Vector2(300, 40));
        var label = Element("Text", mask.transform, Vector2.Zero, new Vector2(100, 40));
        var text = label.AddComponent<Text>();
        text.fontSize = 50;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The mask stays inactive until the roll has both transforms and its alignment, so that it
        // does not start without them.
        mask.SetActive(false);
        var roll = mask.AddComponent<TextRoll>();
        roll.maskTran = (RectTransform)mask.transform;
        roll.textTran = (RectTransform)label.transform;
        roll.alignment = TextRoll.Alignment.Middle;
        mask.SetActive(true);
        Global("roll", roll);

        Lua("roll:SetText('" + new string('m', 17) + "')");
        Assert.True(roll.text_w > 300);
        // With its centre here, the text's left edge touches the mask's right edge: x minus half
        // the text width is 150.
        float start = (300 + roll.text_w) / 2;
        Assert.Equal(start, label.transform.localPosition.X);
        for (int i = 0; i < 20; i++) Frame(0.125f);
        // Twenty frames of 0.125 s are 2.5 s, half of the 5 s pass, so the text is centred in the
        // mask.
        Assert.Equal(0, label.transform.localPosition.X, 1);
        for (int i = 0; i < 24; i++) Frame(0.125f);
        // Past the end of the first pass (5 s) it starts again from the right.
        Assert.Equal(start - 0.5f / 5 * 2 * start, label.transform.localPosition.X, 1);

        Lua("roll:SetText('<-->')");
        // A count of one shows that the earlier scroll is not still running beside the new one.
        Assert.Equal(1, Tweens.ActiveCount);
        Lua("roll:SetText('ok')");
        // A text that fits needs no scroll, so the tween ends and the label returns to the middle.
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(Vector3.Zero, label.transform.localPosition);
    }

    [Fact]
    public void Scripts_colour_the_outline_and_switch_the_effect()
    {
        var text = Label("a", new Vector2(100, 40));
        var effect = text.sceneObject.AddComponent<TextEffect>();
        Global("label", text.sceneObject);
        Lua("Kestrel.UIUtils.SetTextOutlineColor(label, 0xFF000080); Kestrel.UIUtils.SetTextEffectEnable(label, 0)");
        // The script colour is read as red, green, blue, alpha: 0xFF000080 gives 255, 0, 0 and
        // 128.
        Assert.Equal(new Color32(255, 0, 0, 128), effect.effect.outlineColor);
        Assert.False(effect.enabled);
        Lua("Kestrel.UIUtils.SetTextEffectEnable(label, 1)");
        Assert.True(effect.enabled);
    }
}
