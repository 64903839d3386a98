namespace Kestrel.Engine;

/// <summary>Counts changes of the UI's shape (parents, activation, canvases), so caches of order can be kept.</summary>
internal static class UIHierarchy
{
    public static int generation { get; private set; }

    public static void Changed() => generation++;

    /// <summary>An element came, went or moved: its parent's layout is redone.</summary>
    public static void Changed(RectTransform rt)
    {
        generation++;
        if (rt.parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
