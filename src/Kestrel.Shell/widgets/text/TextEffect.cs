using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Gradient, outline and shadow for a text, applied to its glyph quads whenever the text rebuilds its
/// mesh. Outline and shadow copies are drawn beneath the glyphs: the changed vertices keep their places
/// and the unchanged copies are appended after them.
/// </summary>
public sealed class TextEffect : Component, IMeshModifier
{
    static readonly List<UIVertex> s_Stream = new();

    public EffectStyle effect = EffectStyle.none;

    public EffectStyle Effect
    {
        get => effect;
        set { effect = value; SetDirty(); }
    }

    public void SetEffectOutLineColor(Color color)
    {
        effect.outlineColor = color;
        SetDirty();
    }

    public void SetDirty() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();

    public void ModifyMesh(UIMesh mesh)
    {
        if (!isActiveAndEnabled) return;
        if (GetComponent<Text>() is null)
        {
            Log.Error("Missing Text component");
            return;
        }
        var list = s_Stream;
        mesh.GetTriangleStream(list);
        try
        {
            Apply(list, effect);
            mesh.SetTriangleStream(list);
        }
        catch (Exception e)
        {
            // A bad effect must not lose the text: the mesh stays as the text made it.
            Log.Warning($"TextEffect on '{name}': the effect was not applied ({e.Message})");
        }
    }

    /// <summary>Applies the style to a triangle list in place.</summary>
    public static void Apply(List<UIVertex> list, EffectStyle e)
    {
        if (e.gradient && list.Count > 0)
        {
            float low = float.MaxValue, high = float.MinValue;
            foreach (var v in list) { low = MathF.Min(low, v.position.Y); high = MathF.Max(high, v.position.Y); }
            float span = high - low;
            for (int i = 0; i < list.Count; i++)
            {
                var v = list[i];
                float t = span > 0 ? (v.position.Y - low) / span : 0;
                v.color = Lerp(e.bottomColor, e.topColor, t);
                list[i] = v;
            }
        }
        if (e.outline)
        {
            var d = e.outlineDistance;
            int n = list.Count, start = 0;
            foreach (var (dx, dy) in new[] { (d.X, d.Y), (d.X, -d.Y), (-d.X, d.Y), (-d.X, -d.Y) })
            {
                int end = list.Count;
                ShadowPass(list, start, start == 0 ? n : end, new Vector2(dx, dy), e.outlineColor, e.outlineUseGraphicAlpha);
                start = end;
            }
        }
        if (e.shadow) ShadowPass(list, 0, list.Count, e.shadowDistance, e.shadowColor, e.shadowUseGraphicAlpha);
    }

    static void ShadowPass(List<UIVertex> list, int start, int end, Vector2 offset, Color32 c, bool useGraphicAlpha)
    {
        for (int i = start; i < end; i++)
        {
            var v = list[i];
            list.Add(v);
            v.position += new Vector3(offset, 0);
            byte a = useGraphicAlpha ? (byte)(v.color.a * c.a / 255) : c.a;
            v.color = new Color32(c.r, c.g, c.b, a);
            list[i] = v;
        }
    }

    static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color32(L(a.r, b.r, t), L(a.g, b.g, t), L(a.b, b.b, t), L(a.a, b.a, t));
        static byte L(byte x, byte y, float t) => (byte)(x + (y - x) * t);
    }
}
