namespace Kestrel.Engine;

/// <summary>
/// Runs the layout pass: every branch marked dirty since the last pass is laid out from its layout root
/// (the topmost object of a chain of layout groups). Elements compute their horizontal wishes bottom up,
/// controllers set widths top down, then the same for heights, so that heights can follow widths
/// (wrapped text).
/// </summary>
public static class LayoutRebuilder
{
    static readonly HashSet<RectTransform> s_Dirty = new();
    static readonly List<RectTransform> s_Work = new();
    static readonly List<Component> s_Components = new();
    static bool s_Rebuilding;

    /// <summary>Marks the layout that an element belongs to for the next layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (s_Rebuilding || !EngineObject.IsAlive(rect)) return;
        UISystem.Ensure();
        s_Dirty.Add(LayoutRoot(rect));
    }

    /// <summary>Lays out an element and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (!EngineObject.IsAlive(rect)) return;
        bool was = s_Rebuilding;
        s_Rebuilding = true;
        try { Rebuild(rect); }
        finally { s_Rebuilding = was; }
    }

    /// <summary>Whether some layout waits for the next layout pass.</summary>
    internal static bool hasPending => s_Dirty.Count > 0;

    internal static void RebuildDirty()
    {
        if (s_Dirty.Count == 0) return;
        s_Work.Clear();
        s_Work.AddRange(s_Dirty);
        s_Dirty.Clear();
        // Outer roots first, so that inner ones see their final sizes.
        s_Work.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        s_Rebuilding = true;
        try
        {
            foreach (var r in s_Work)
                if (EngineObject.IsAlive(r) && r.sceneObject.activeInHierarchy) Rebuild(r);
        }
        catch (Exception e) { Log.Error($"layout pass failed: {e}"); }
        finally { s_Rebuilding = false; }
    }

    internal static void Clear() { s_Dirty.Clear(); s_Rebuilding = false; }

    static int Depth(Transform t) { int d = 0; for (var p = t.parent; p is not null; p = p.parent) d++; return d; }

    static RectTransform LayoutRoot(RectTransform rect)
    {
        var root = rect;
        if (!HasController(rect) && rect.parent is RectTransform p0 && HasGroup(p0)) root = p0;
        while (root.parent is RectTransform p && HasGroup(p)) root = p;
        return root;
    }

    static bool HasGroup(RectTransform t)
    {
        foreach (var c in t.sceneObject.Components)
            if (c is ILayoutGroup && c.isActiveAndEnabled) return true;
        return false;
    }

    static bool HasController(RectTransform t)
    {
        foreach (var c in t.sceneObject.Components)
            if (c is ILayoutController && c.isActiveAndEnabled) return true;
        return false;
    }

    static void Rebuild(RectTransform root)
    {
        CalculateInputs(root, horizontal: true);
        SetLayout(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        SetLayout(root, horizontal: false);
    }

    static void CalculateInputs(Transform t, bool horizontal)
    {
        if (!t.sceneObject.activeInHierarchy) return;
        for (int i = 0; i < t.childCount; i++) CalculateInputs(t.GetChild(i), horizontal);
        foreach (var c in Snapshot(t))
            if (c is ILayoutElement e && c.isActiveAndEnabled)
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
    }

    static void SetLayout(Transform t, bool horizontal)
    {
        if (!t.sceneObject.activeInHierarchy) return;
        var comps = Snapshot(t);
        // Self controllers first: a group then lays its children out in the size it was given.
        foreach (var c in comps)
            if (c is ILayoutSelfController s && c.isActiveAndEnabled) Run(s, horizontal);
        foreach (var c in comps)
            if (c is ILayoutController lc && c is not ILayoutSelfController && c.isActiveAndEnabled) Run(lc, horizontal);
        for (int i = 0; i < t.childCount; i++) SetLayout(t.GetChild(i), horizontal);
    }

    static void Run(ILayoutController c, bool horizontal)
    {
        if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
    }

    static Component[] Snapshot(Transform t)
    {
        s_Components.Clear();
        foreach (var c in t.sceneObject.Components) if (c is ILayoutElement or ILayoutController) s_Components.Add(c);
        return s_Components.Count == 0 ? Array.Empty<Component>() : s_Components.ToArray();
    }
}
