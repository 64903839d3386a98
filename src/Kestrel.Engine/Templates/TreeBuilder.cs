namespace Kestrel.Engine;

/// <summary>
/// Builds a scene-object tree for a template or a clone so that components see their fields before they wake:
/// the tree is made inactive, filled, attached to its parent and only then activated.
/// </summary>
internal static class TreeBuilder
{
    public static SceneObject CreateRoot(string name, Type transformType)
    {
        var so = new SceneObject(name, transformType);
        so.SetActive(false);
        return so;
    }

    public static SceneObject CreateChild(SceneObject parent, string name, Type transformType, bool activeSelf)
    {
        var so = new SceneObject(name, transformType);
        so.transform.SetParent(parent.transform, false);
        if (!activeSelf) so.SetActive(false);
        return so;
    }

    /// <summary>Attaches the finished tree and wakes it (unless its root is meant to be inactive).</summary>
    public static void Finish(SceneObject root, bool activeSelf, Transform? parent, bool worldPositionStays)
    {
        if (EngineObject.IsAlive(parent)) root.transform.SetParent(parent, worldPositionStays);
        if (activeSelf) root.SetActive(true);
    }

    public static Type TransformType(string? typeName, string where)
    {
        if (typeName is null) return typeof(Transform);
        var t = TypeResolver.Find(typeName);
        if (t is not null && typeof(Transform).IsAssignableFrom(t)) return t;
        Log.Warning($"{where}: transform type '{typeName}' is {(t is null ? "not loaded" : "not a transform")}; a plain transform is used");
        return typeof(Transform);
    }
}
