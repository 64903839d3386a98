using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

// The object tree: creating, copying, parenting, naming and destroying objects.
public sealed partial class UIUtils
{
    /// <summary>A new empty object at the scene root.</summary>
    public static SceneObject CreateSceneObject(string? name) => new(name ?? "");

    /// <summary>The template stored at the path among the built-in resources, added under the parent; none when there is no such template.</summary>
    public static SceneObject? LoadResourceTemplate(string path, SceneObject? parent)
    {
        Need(parent, nameof(LoadResourceTemplate), "parent");
        var template = Resources.Load<SceneTemplate>(path);
        if (template is null) Log.Error($"UIUtils.LoadResourceTemplate: the built-in resources have no template '{path}'");
        return AddChild(template, parent.transform);
    }

    /// <summary>
    /// An active copy of the template under the parent, at its origin with scale 1 and no rotation (the
    /// copy's local values are not kept from its world pose). None when the template or the parent is missing.
    /// </summary>
    public static SceneObject? AddChild(SceneTemplate? template, Transform? parent)
    {
        if (!Alive(template) || !Alive(parent)) return null;
        return Placed(template.Instantiate(parent, false));
    }

    public static SceneObject? AddChild(SceneTemplate? template, SceneObject? parent) =>
        AddChild(template, Need(parent, nameof(AddChild), "parent object").transform);

    /// <summary>As for a template, copying a live object and its descendants.</summary>
    public static SceneObject? AddChild(SceneObject? template, Transform? parent)
    {
        if (!Alive(template) || !Alive(parent)) return null;
        return Placed(Templates.Clone(template, parent));
    }

    public static SceneObject? AddChild(SceneObject? template, SceneObject? parent) =>
        AddChild(template, Need(parent, nameof(AddChild), "parent object").transform);

    static SceneObject? Placed(SceneObject? copy)
    {
        if (copy is null) return null;
        var t = copy.transform;
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        t.localEulerAngles = Vector3.Zero;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>A copy of the template at the scene root: made active, at the origin with scale 1 and no rotation.</summary>
    public static SceneObject? AddRootChild(SceneTemplate? template) => Alive(template) ? RootPlaced(template.Instantiate()) : null;

    public static SceneObject? AddRootChild(SceneObject? template) => Alive(template) ? RootPlaced(Templates.Clone(template)) : null;

    static SceneObject? RootPlaced(SceneObject? copy)
    {
        if (copy is null) return null;
        copy.SetActive(true);
        var t = copy.transform;
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        t.localEulerAngles = Vector3.Zero;
        return copy;
    }

    /// <summary>
    /// A copy of the object under the parent (the object's own parent when none), keeping its world pose
    /// and then set to scale 1, the origin and no rotation; renamed when a name is given. It keeps the
    /// source's active flag.
    /// </summary>
    public static SceneObject? Clone(SceneObject? obj, SceneObject? parent, string? name)
    {
        Need(obj, nameof(Clone), "object");
        var copy = Templates.Clone(obj);
        if (copy is null) return null;
        var under = Alive(parent) ? parent : obj.transform.parent?.sceneObject;
        if (!Alive(under))
        {
            EngineObject.DestroyImmediate(copy);
            throw new ArgumentException($"UIUtils.Clone: no parent was given and '{obj.name}' has none");
        }
        var t = copy.transform;
        t.SetParent(under.transform, true);
        t.localScale = Vector3.One;
        t.localPosition = Vector3.Zero;
        t.localEulerAngles = Vector3.Zero;
        if (!string.IsNullOrEmpty(name)) copy.name = name;
        return copy;
    }

    /// <summary>Reparents keeping the world position, rotation and scale; nothing unless both are present.</summary>
    public static void SetParent(SceneObject? obj, SceneObject? parent)
    {
        if (Alive(obj) && Alive(parent)) obj.transform.SetParent(parent.transform, true);
    }

    public static void SetParent(Component? component, SceneObject? parent) =>
        Need(component, nameof(SetParent), "component").transform.SetParent(Need(parent, nameof(SetParent), "parent object").transform, true);

    /// <summary>Reparents keeping the world pose; a missing parent moves the child to the scene root.</summary>
    public static void SetParent(Transform? child, Transform? parent) => SetParent(child, parent, true);

    /// <summary>Reparents; with <paramref name="keepWorld"/> false the local values stay instead.</summary>
    public static void SetParent(Transform? child, Transform? parent, bool keepWorld) =>
        Need(child, nameof(SetParent), "child transform").SetParent(Alive(parent) ? parent : null, keepWorld);

    /// <summary>The parent's object; none (and a warning) for an object at the scene root or a missing one.</summary>
    public static SceneObject? GetParent(SceneObject? obj)
    {
        if (!Alive(obj)) return null;
        var parent = obj.transform.parent;
        if (parent is null)
        {
            Log.Warning($"UIUtils.GetParent: '{obj.name}' is at the scene root and has no parent; none is returned");
            return null;
        }
        return parent.sceneObject;
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (Alive(obj)) EngineObject.Destroy(obj);
    }

    public static void DestroyDelay(EngineObject? obj, float seconds)
    {
        if (Alive(obj)) EngineObject.Destroy(obj, seconds);
    }

    /// <summary>Destroys what is at the path below the object; an empty path destroys the object itself.</summary>
    public static void RemoveChild(SceneObject? obj, string? path)
    {
        if (Alive(obj)) Destroy(GetChild(obj.transform, path));
    }

    /// <summary>Destroys every direct child (a snapshot taken first, so the destruction cannot disturb the walk).</summary>
    public static void RemoveChildren(SceneObject? obj)
    {
        if (!Alive(obj)) return;
        var children = new List<SceneObject>();
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) children.Add(t.GetChild(i).sceneObject);
        foreach (var c in children) EngineObject.Destroy(c);
    }

    /// <summary>Destroys each direct child from the last one down to the first.</summary>
    public static void RemoveAllChild(Transform? t)
    {
        Need(t, nameof(RemoveAllChild), "transform");
        for (int i = t.childCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).sceneObject);
    }

    public static void RemoveAllChild(SceneObject? obj) => RemoveAllChild(Need(obj, nameof(RemoveAllChild), "object").transform);

    /// <summary>The direct child at the 0-based index; none (and a warning) for an index out of range or a missing object.</summary>
    public static SceneObject? GetChildByIndex(SceneObject? obj, int index)
    {
        if (!Alive(obj)) return null;
        var t = obj.transform;
        if ((uint)index >= (uint)t.childCount)
        {
            Log.Warning($"UIUtils.GetChildByIndex: '{obj.name}' has {t.childCount} children, none at index {index} (indices start at 0)");
            return null;
        }
        return t.GetChild(index).sceneObject;
    }

    public static int GetChildCount(SceneObject? obj) => Alive(obj) ? obj.transform.childCount : 0;

    /// <summary>The object's index among its siblings; −1 when missing.</summary>
    public static int GetChildSibling(SceneObject? obj) => Alive(obj) ? obj.transform.GetSiblingIndex() : -1;

    public static void SetSiblingIndex(SceneObject? obj, int index)
    {
        if (Alive(obj)) obj.transform.SetSiblingIndex(index);
    }

    public static void SetAsFirstSibling(SceneObject? obj)
    {
        if (Alive(obj)) obj.transform.SetAsFirstSibling();
    }

    public static void SetAsLastSibling(SceneObject? obj)
    {
        if (Alive(obj)) obj.transform.SetAsLastSibling();
    }

    /// <summary>Whether both have the same parent (two objects at the scene root count as equal).</summary>
    public static bool IsTwoObjectsParentAreEqual(SceneObject? a, SceneObject? b) =>
        ReferenceEquals(Need(a, nameof(IsTwoObjectsParentAreEqual), "first object").transform.parent,
            Need(b, nameof(IsTwoObjectsParentAreEqual), "second object").transform.parent);

    public static void SetName(SceneObject? obj, string? name)
    {
        if (Alive(obj)) obj.name = name ?? "";
    }

    public static string GetName(SceneObject? obj) => Alive(obj) ? obj.name : "";

    public static string GetName(Transform? t) => Alive(t) ? t.sceneObject.name : "";

    /// <summary>Whether the object is present: not nil and not destroyed.</summary>
    public static bool IsValid(EngineObject? obj) => Alive(obj);

    /// <summary>
    /// Kept for the scripts that call it: the engine batches the UI's drawing by itself and has no 3-D
    /// meshes to combine, so there is nothing to do.
    /// </summary>
    public static void SetStaticBatch(SceneObject? obj) { }

    /// <summary>The advertising identifier of iOS devices; there is none on this platform.</summary>
    public static string GetIosIDFA() => "";
}
