namespace Kestrel.Engine;

/// <summary>
/// Settings for a whole branch of UI: an alpha that multiplies everything drawn below, whether the
/// selectables below can be used, and whether the graphics below catch pointer raycasts. Groups nest
/// (alphas multiply, and one "off" below counts) unless a group ignores its parents.
/// </summary>
public class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    /// <summary>Whether the groups above (and on) an object let its selectables be used.</summary>
    public static bool AllowsInteraction(Transform t) => Walk(t, static g => g.interactable);

    /// <summary>Whether the groups above (and on) an object let its graphics catch raycasts.</summary>
    public static bool AllowsRaycasts(Transform t) => Walk(t, static g => g.blocksRaycasts);

    static bool Walk(Transform? t, Func<CanvasGroup, bool> test)
    {
        for (; t is not null; t = t.parent)
        {
            foreach (var c in t.sceneObject.Components)
            {
                if (c is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!test(g)) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
