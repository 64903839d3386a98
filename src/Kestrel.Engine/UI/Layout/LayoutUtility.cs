/*
 * Answers what size an object wants by scanning its active layout elements and merging their
 * values by priority. The size getters all go through GetLayoutProperty, and layout groups call
 * them for each child whose size they control. IsIgnored is the separate test by which a group
 * leaves a child out.
 */
namespace Kestrel.Engine;

/// <summary>Reads the combined layout values of an object's layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// With no element giving a value, the result is 0.
    /// </summary>
    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0);
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        float.Max(GetMinWidth(rect), GetLayoutProperty(rect, static e => e.preferredWidth, 0));

    /// <summary>
    /// Raised to the minimum height, so a minimum of 80 with a preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        float.Max(GetMinHeight(rect), GetLayoutProperty(rect, static e => e.preferredHeight, 0));

    /// <summary>The value of the highest-priority element that gives one (the largest among equals).</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float best = defaultValue;
        int priority = int.MinValue;
        foreach (var c in rect.sceneObject.Components)
        {
            if (c is not ILayoutElement e || !c.isActiveAndEnabled) continue;
            // An element that opts out of layout adds no values either, unless it is also a group.
            if (c is ILayoutIgnorer { ignoreLayout: true } && c is not ILayoutGroup) continue;
            float v = property(e);
            // Skipped before priorities are compared, so a high-priority element without an
            // opinion does not hide a lower one.
            if (v < 0) continue;
            // A higher priority wins even with a smaller value: 120 at priority 0 gives way to 40
            // at priority 1, and another 60 at priority 1 then raises the result to 60.
            if (e.layoutPriority > priority) { priority = e.layoutPriority; best = v; }
            else if (e.layoutPriority == priority && v > best) best = v;
        }
        return best;
    }

    /// <summary>Whether an object is left out of its parent's layout.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        // One active component asking to be ignored is enough; a disabled one has no effect.
        foreach (var c in rect.sceneObject.Components)
            if (c is ILayoutIgnorer { ignoreLayout: true } && c.isActiveAndEnabled) return true;
        return false;
    }
}
