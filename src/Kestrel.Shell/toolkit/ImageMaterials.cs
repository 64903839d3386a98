using System.Runtime.CompilerServices;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The material instances the facade gives graphics of their own, so that changing a property (a blur
/// size, a flash) touches only that graphic and never a material that other graphics share; and the
/// material each graphic had before, so it can be put back.
/// </summary>
public static class ImageMaterials
{
    sealed class Entry(Material own, Material? original)
    {
        public readonly Material own = own;
        public readonly Material? original = original;
    }

    static readonly ConditionalWeakTable<Graphic, Entry> s_entries = new();

    /// <summary>The graphic's own copy of its material, made (from its material or the default one) on first use.</summary>
    public static Material OwnMaterial(Graphic graphic)
    {
        if (s_entries.TryGetValue(graphic, out var e) && ReferenceEquals(graphic.material, e.own) && EngineObject.IsAlive(e.own)) return e.own;
        var original = graphic.material;
        var own = new Material(graphic.materialForRendering) { name = graphic.materialForRendering.name + " (instance)" };
        s_entries.AddOrUpdate(graphic, new Entry(own, original));
        graphic.material = own;
        return own;
    }

    /// <summary>Gives the graphic back the material it had before its own copy was made; nothing when it has none.</summary>
    public static void Restore(Graphic graphic)
    {
        if (!s_entries.TryGetValue(graphic, out var e)) return;
        s_entries.Remove(graphic);
        if (ReferenceEquals(graphic.material, e.own)) graphic.material = e.original;
        EngineObject.DestroyImmediate(e.own);
    }
}
