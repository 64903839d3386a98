using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// Finding objects: globally by name, below a root by path, by component type.
public sealed partial class UIUtils
{
    /// <summary>An active object by name (a name with "/" is a path from a scene root); none when not found.</summary>
    public static SceneObject? GetSceneObjectNode(string? name) => string.IsNullOrEmpty(name) ? null : SceneObject.Find(name);

    /// <summary>
    /// The object at the path of child names below the root ("a/b/c", each a direct child, the first of
    /// that name); the root itself for an empty path; none when the root is missing or nothing is there.
    /// </summary>
    public static SceneObject? GetChild(Transform? root, string? path)
    {
        if (!Alive(root)) return null;
        if (string.IsNullOrEmpty(path)) return root.sceneObject;
        return root.Find(path)?.sceneObject;
    }

    public static SceneObject? GetChild(SceneObject? root, string? path) => GetChild(Need(root, nameof(GetChild), "root object").transform, path);

    /// <summary>As <see cref="GetChild(Transform, string)"/>, giving the transform.</summary>
    public static Transform? FindChild(Transform? root, string? path) => GetChild(root, path)?.transform;

    /// <summary>As <see cref="GetChild(Transform, string)"/> from the object's transform (none when the object is missing).</summary>
    public static SceneObject? FindChild(SceneObject? root, string? path) => Alive(root) ? GetChild(root.transform, path) : null;

    /// <summary>
    /// The object of the first component of that type on the object or below it, depth first (inactive
    /// objects only when asked); none when there is none.
    /// </summary>
    public static SceneObject? GetHasComponentChild(SceneObject? obj, Type? type, bool includeInactive)
    {
        if (!Alive(obj) || type is null) return null;
        return FirstWith(obj, type, includeInactive);
    }

    static SceneObject? FirstWith(SceneObject o, Type type, bool includeInactive)
    {
        if (!includeInactive && !o.activeInHierarchy) return null;
        if (o.GetComponent(type) is not null) return o;
        var t = o.transform;
        for (int i = 0; i < t.childCount; i++)
            if (FirstWith(t.GetChild(i).sceneObject, type, includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Calls the function with each direct child's transform in sibling order, then releases it.</summary>
    public static void ForEachChild(SceneObject? obj, LuaFunction? func)
    {
        if (func is null) return;
        try
        {
            var t = Need(obj, nameof(ForEachChild), "object").transform;
            if (!func.IsAlive) return;
            // A snapshot, so that a function that moves children cannot make the walk skip or repeat one.
            var children = new Transform[t.childCount];
            for (int i = 0; i < children.Length; i++) children[i] = t.GetChild(i);
            foreach (var child in children) func.Call(child);
        }
        finally { func.Release(); }
    }
}
