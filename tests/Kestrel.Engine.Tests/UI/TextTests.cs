/*
 * Checks text measuring, wrapping, truncation, alignment and best fit, mostly on a bare
 * TextGenerator. Expected widths and heights are first measured with the generator itself and then
 * fed back as the box to fill, so the tests don't depend on the exact metrics of the font.
 * Settings supplies the common options and Lines turns the generator's line table back into
 * strings. One test goes through a canvas and a rendered frame to check the Text component on top
 * of the generator.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

/// <summary>Text layout is pure C#: these hold with and without a window.</summary>
public class TextTests : UITest
{
    /// <summary>
    /// A width of 0 is used for measuring, where the width must not limit the result. The pivot (0,
    /// 1) puts the origin at the box's top-left corner, so y runs from 0 down to -height.
    /// </summary>
    static TextGenerationSettings Settings(float width, float height = 1000, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, TextAnchor anchor = TextAnchor.UpperLeft) => new()
    {
        fontSize = 20,
        lineSpacing = 1,
        richText = true,
        textAnchor = anchor,
        horizontalOverflow = wrap,
        verticalOverflow = VerticalWrapMode.Overflow,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0, 1),
        color = Color.White,
        scaleFactor = 1,
    };

    /// <summary>
    /// Only the end of a line is trimmed: the space or newline at a break belongs to the line
    /// before it, and a stray leading space would still fail a test.
    /// </summary>
    static List<string> Lines(TextGenerator g)
    {
        var text = g.displayText;
        var result = new List<string>();
        for (int i = 0; i < g.lineCount; i++)
        {
            int start = g.lines[i].startCharIdx;
            // A line ends where the next one starts; the last ends at the visible count, which
            // leaves out truncated text.
            int end = i + 1 < g.lineCount ? g.lines[i + 1].startCharIdx : g.characterCountVisible;
            result.Add(text[start..end].TrimEnd(' ', '\n'));
        }
        return result;
    }

    [Fact]
    public void Measured_width_is_the_sum_of_advances_and_markup_does_not_count()
    {
        var g = new TextGenerator();
        float a = g.GetPreferredWidth("a", Settings(0));
        float abc = g.GetPreferredWidth("aaa", Settings(0));
        // A loose range, enough to catch a zero or unscaled advance.
        Assert.True(a > 5 && a < 20, $"advance of 'a' at 20px is {a}");
        Assert.Equal(3 * a, abc, 3);
        Assert.Equal(abc, g.GetPreferredWidth("<color=#ff0000>aaa</color>", Settings(0)), 3);
        Assert.True(g.GetPreferredWidth("<b>aaa</b>", Settings(0)) > abc);
        // Unknown or broken markup is shown as it stands.
        Assert.True(g.GetPreferredWidth("<blink>aaa", Settings(0)) > abc);
        // Trailing spaces do not widen a line; two lines measure as the wider one.
        Assert.Equal(abc, g.GetPreferredWidth("aaa   ", Settings(0)), 3);
        Assert.Equal(abc, g.GetPreferredWidth("a\naaa", Settings(0)), 3);
    }

    [Fact]
    public void Wraps_at_spaces_breaks_long_words_and_CJK_between_characters()
    {
        var g = new TextGenerator();
        float w = g.GetPreferredWidth("hello world", Settings(0));
        // The wider of the two words, so that either fits on a line of its own but both together
        // do not.
        float hello = float.Max(g.GetPreferredWidth("hello", Settings(0)), g.GetPreferredWidth("world", Settings(0)));
        g.Populate("hello world again", Settings(w + 1));
        Assert.Equal(new[] { "hello world", "again" }, Lines(g));
        g.Populate("hello world", Settings(hello + 1));
        Assert.Equal(new[] { "hello", "world" }, Lines(g));
        // A word longer than the line breaks between its letters, losing none.
        g.Populate("abcdefghijklmno", Settings(hello));
        Assert.True(g.lineCount >= 2);
        // Joining the lines must give the word back, which shows that no letter was lost or
        // doubled at a break.
        Assert.Equal("abcdefghijklmno", string.Concat(Lines(g)));
        Assert.All(Lines(g), l => Assert.True(g.GetPreferredWidth(l, Settings(0)) <= hello + 0.01f));
        float cjk = g.GetPreferredWidth("中文", Settings(0));
        // Two characters fit per line, so six give three lines although there is no space to break
        // at.
        g.Populate("中文字符测试", Settings(cjk + 1));
        Assert.Equal(new[] { "中文", "字符", "测试" }, Lines(g));
        // Closing punctuation does not start a line.
        g.Populate("中文。字符", Settings(cjk + 1));
        Assert.All(Lines(g), l => Assert.False(l.StartsWith('。')));
        // Without wrapping every line stays whole.
        g.Populate("hello world again", Settings(10, wrap: HorizontalWrapMode.Overflow));
        Assert.Equal(1, g.lineCount);
    }

    [Fact]
    public void Preferred_height_counts_lines_and_truncation_drops_what_does_not_fit()
    {
        var g = new TextGenerator();
        float one = g.GetPreferredHeight("a", Settings(500));
        float three = g.GetPreferredHeight("a\nb\nc", Settings(500));
        Assert.Equal(3 * one, three, 2);
        var spaced = Settings(500);
        spaced.lineSpacing = 2;
        // The first line counts once and the two after it are 2 line heights apart: 1 + 2 + 2 = 5.
        Assert.Equal(one * 5, g.GetPreferredHeight("a\nb\nc", spaced), 2);

        // Room for two lines and one unit more, so the third cannot fit. The four visible
        // characters are a, b and their newlines.
        var cut = Settings(500, height: one * 2 + 1);
        cut.verticalOverflow = VerticalWrapMode.Truncate;
        g.Populate("a\nb\nc", cut);
        Assert.Equal(2, g.lineCount);
        Assert.Equal(4, g.characterCountVisible);
    }

    [Fact]
    public void Alignment_places_lines_in_the_rectangle()
    {
        var g = new TextGenerator();
        float w = g.GetPreferredWidth("abc", Settings(0));
        g.Populate("abc", Settings(300, 100, anchor: TextAnchor.UpperLeft));
        Assert.Equal(0, g.characters[0].cursorPos.X, 1);
        g.Populate("abc", Settings(300, 100, anchor: TextAnchor.MiddleCenter));
        // A precision of 0 compares whole units, which leaves room for rounding to pixels.
        Assert.Equal((300 - w) / 2, g.characters[0].cursorPos.X, 0);
        g.Populate("abc", Settings(300, 100, anchor: TextAnchor.LowerRight));
        Assert.Equal(300 - w, g.characters[0].cursorPos.X, 0);
        // The box's bottom is at -100, so the top of a single line resting on it is one line
        // height above.
        Assert.Equal(-100 + g.lines[0].height, g.lines[0].topY, 0);
    }

    [Fact]
    public void Text_component_has_one_quad_per_character_and_reports_its_preferred_size()
    {
        var c = MakeCanvas();
        var t = Box(c.transform, "Label", 0, 0, 200, 100).sceneObject.AddComponent<Text>();
        t.fontSize = 20;
        t.text = "ab c\n中文";
        Frame();
        var item = RenderPipeline.lastFrame.SelectMany(p => p.lists).SelectMany(l => l.items).Single(i => i.graphic == t);
        // Seven characters, with the space and the newline counted too, at four vertices a quad.
        Assert.Equal(7 * 4, t.m_LocalCount);
        Assert.Equal(t.cachedTextGeneratorForLayout.GetPreferredWidth("ab c\n中文", t.GetGenerationSettings(Vector2.Zero)), t.preferredWidth, 3);
        Assert.Equal(2, t.cachedTextGenerator.lineCount);
        Assert.True(t.preferredHeight > 40);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var g = new TextGenerator();
        var s = Settings(200, 30);
        s.resizeTextForBestFit = true;
        s.resizeTextMinSize = 6;
        s.resizeTextMaxSize = 60;
        s.verticalOverflow = VerticalWrapMode.Truncate;
        g.Populate("fit me", s);
        int size = g.fontSizeUsedForBestFit;
        Assert.InRange(size, 10, 40);
        // Works on a copy, so the best-fit settings stay as they were. One size up must break the
        // height or the width limit, or the chosen size was not the largest.
        var bigger = s with { };
        bigger.fontSize = size + 1;
        bigger.resizeTextForBestFit = false;
        Assert.True(new TextGenerator().GetPreferredHeight("fit me", bigger) > 30 || new TextGenerator().GetPreferredWidth("fit me", bigger) > 200);
    }
}
