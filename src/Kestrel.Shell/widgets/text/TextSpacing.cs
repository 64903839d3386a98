/*
 * Spreads a text's glyphs apart by editing the mesh it has built. ModifyMesh reads the triangle
 * stream, Group sorts the visible glyphs into lines in dic, and Shift moves each glyph by its
 * place in its line. The line data is rebuilt on each pass, so Group must run before Shift on the
 * same stream.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Letter spacing for a text, line by line, keeping each line's anchor: left-aligned lines grow to the
/// right, right-aligned ones to the left and centred ones both ways. Spaces neither move nor add spacing.
/// </summary>
public sealed class TextSpacing : Component, IMeshModifier
{
    public enum Alignment { Center = 0, Left = 1, Right = 2 }

    /// <summary>
    /// One buffer shared by all instances, so two passes must not overlap.
    /// </summary>
    static readonly List<UIVertex> s_Stream = new();

    public float _textSpacing = 1;
    /// <summary>
    /// Used as the number of stream vertices per glyph, not a type size: two triangles make 6.
    /// </summary>
    public int fontSize = 6;
    public float dis;
    public int count;
    public int lineIndex;
    public Text? text;
    public Alignment textAlignment = Alignment.Center;
    [Kestrel.Lua.LuaIgnore] public Dictionary<int, List<int>> dic = new();

    public float textSpacing
    {
        get => _textSpacing;
        // Asks for a mesh rebuild; writing _textSpacing directly would not show until the next
        // one.
        set { _textSpacing = value; GetComponent<Graphic>()?.SetVerticesDirty(); }
    }

    public void ModifyMesh(UIMesh mesh)
    {
        if (!isActiveAndEnabled) return;
        text ??= GetComponent<Text>();
        if (text is null) return;
        // Relies on alignments being numbered left, centre, right within each row: 4 % 3 = 1 is
        // centred.
        textAlignment = ((int)text.alignment % 3) switch { 0 => Alignment.Left, 1 => Alignment.Center, _ => Alignment.Right };
        count = 0;
        lineIndex = 0;
        dic.Clear();
        var list = s_Stream;
        mesh.GetTriangleStream(list);
        if (list.Count == 0) return;
        Group(list);
        Shift(list);
        mesh.SetTriangleStream(list);
    }

    void Group(List<UIVertex> list)
    {
        int per = Math.Max(1, fontSize);
        float refTop = 0, refBottom = 0;
        bool haveRef = false;
        for (int g = 0; g + per <= list.Count; g += per)
        {
            var first = list[g].position;
            float top = float.MinValue, bottom = float.MaxValue;
            bool blank = true;
            for (int i = g; i < g + per; i++)
            {
                var p = list[i].position;
                // A glyph whose vertices all coincide has no area; it is treated as a space and
                // left out of the line.
                if (p != first) blank = false;
                top = MathF.Max(top, p.Y);
                bottom = MathF.Min(bottom, p.Y);
            }
            if (blank) continue;
            count++;
            // A line begins when a glyph lies wholly below the first visible glyph of the current
            // line: with that glyph's bottom at -5, a top of -8 starts a new one.
            if (!haveRef) { refTop = top; refBottom = bottom; haveRef = true; }
            else if (top < refBottom)
            {
                lineIndex++;
                refTop = top;
                refBottom = bottom;
            }
            if (!dic.TryGetValue(lineIndex, out var line)) dic[lineIndex] = line = new List<int>();
            for (int i = g; i < g + per; i++) line.Add(i);
        }
    }

    void Shift(List<UIVertex> list)
    {
        int per = Math.Max(1, fontSize);
        foreach (var (_, line) in dic.OrderBy(kv => kv.Key))
        {
            int m = line.Count / per;
            // With 4 glyphs and spacing 2, dis is 3: centred offsets are -3, -1, 1, 3, left ones 0
            // to 6 and right ones -6 to 0.
            dis = _textSpacing * (m - 1) / 2;
            for (int j = 0; j < line.Count; j++)
            {
                int k = j / per;
                float dx = textAlignment switch
                {
                    Alignment.Left => _textSpacing * k,
                    Alignment.Right => -_textSpacing * (m - 1 - k),
                    _ => _textSpacing * k - dis,
                };
                var v = list[line[j]];
                v.position.X += dx;
                list[line[j]] = v;
            }
        }
    }
}
