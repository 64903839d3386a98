/*
 * Keeps the components of one scene node and lets callers add, find and search for them. The
 * constructor creates the transform, registers the object as a root with FrameLoop.World and then
 * adds the remaining components; AddComponent hands each new non-transform component to the world,
 * which runs its lifecycle calls. The transform stays at index 0 of m_Components, and lookups walk
 * that list from the front, passing over destroyed components. Construction, activation and adding
 * assert the main thread. Scene-wide searches go through the world's traversal of its roots.
 */
namespace Kestrel.Engine;

/// <summary>
/// An object in the scene: a name, a tag, a render layer, an active flag, a transform and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> m_Components = new();
    /// <summary>
    /// The object's own switch; m_ActiveInHierarchy combines it with the state of the parent.
    /// </summary>
    internal bool m_ActiveSelf = true;
    internal bool m_ActiveInHierarchy;
    /// <summary>
    /// Read from the root object of a hierarchy, which is why KeepAcrossSceneLoads sets it there
    /// and not on the object it was given.
    /// </summary>
    internal bool m_Persistent;
    Transform m_Transform;

    public SceneObject() : this("New Object") { }

    public SceneObject(string name, params Type[] components) : this(name, typeof(Transform), components) { }

    SceneObject(string name, Type transformType, Type[] components)
    {
        MainThread.Assert("new SceneObject");
        this.name = name;
        // The first transform type in the list takes the place of the default one; further
        // transform types are skipped by the loop below.
        var rectType = Array.Find(components, t => typeof(Transform).IsAssignableFrom(t));
        m_Transform = (Transform)Activator.CreateInstance(rectType ?? transformType)!;
        m_Transform.Attach(this);
        m_Components.Add(m_Transform);
        // Must be set before the components are added, because OnComponentAdded runs Awake and
        // OnEnable only on an active object.
        m_ActiveInHierarchy = true;
        FrameLoop.World.AddRoot(this);
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    public Transform transform => m_Transform;

    public string tag { get; set; } = "Untagged";

    /// <summary>Render layer (0..31).</summary>
    public int layer { get; set; }

    public bool activeSelf => m_ActiveSelf;

    public bool activeInHierarchy => m_ActiveInHierarchy && !m_Destroyed;

    /// <summary>Whether this object is kept when another scene loads.</summary>
    public bool IsPersistent => transform.root.sceneObject.m_Persistent;

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Stores the own flag, then lets the world apply the combined state to this object and its
    /// subtree. Under an inactive parent, SetActive(true) changes just the flag: the combined state
    /// stays false and no callbacks run until the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        MainThread.Assert("SceneObject.SetActive");
        if (m_Destroyed || m_ActiveSelf == value) return;
        m_ActiveSelf = value;
        var parent = m_Transform.parent;
        bool parentActive = parent is null || parent.sceneObject.m_ActiveInHierarchy;
        FrameLoop.World.UpdateActiveState(this, parentActive && value);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Creates the component and, on an active object, runs its Awake and, if enabled, its OnEnable
    /// before returning; Start waits for World.RunStarts. A transform type is not added as a second
    /// transform: the present one is returned if it already fits the type, otherwise it is
    /// replaced.
    /// </summary>
    public Component AddComponent(Type type)
    {
        MainThread.Assert("SceneObject.AddComponent");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type that can be added");
        if (m_Destroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{name}'");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(m_Transform)) return m_Transform;
            ReplaceTransform((Transform)Activator.CreateInstance(type)!);
            return m_Transform;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        m_Components.Add(c);
        FrameLoop.World.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Attaches the new transform before copying, then puts it in slot 0, which must go on holding
    /// the transform. The old one is only flagged as destroyed, without any destroy callbacks, so
    /// references still held to it compare equal to null.
    /// </summary>
    void ReplaceTransform(Transform next)
    {
        var old = m_Transform;
        next.Attach(this);
        next.CopyFrom(old);
        m_Components[0] = next;
        m_Transform = next;
        old.m_Destroyed = true;
    }

    /// <summary>
    /// Returns the first match in list order. T may be an interface, since the test is a plain type
    /// check, and the active state is not considered.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.m_Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.m_Destroyed) return c;
        return null;
    }

    /// <summary>A component by its type's name (short or full).</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in m_Components)
        {
            var t = c.GetType();
            if (!c.m_Destroyed && (t.Name == typeName || t.FullName == typeName)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_Components)
            if (c is T t && !c.m_Destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// This is the live list, not a copy: adding or destroying a component while enumerating it
    /// invalidates the enumerator.
    /// </summary>
    public IReadOnlyList<Component> Components => m_Components;

    /// <summary>
    /// Searches depth first, this object before its children. An inactive object ends the search of
    /// its whole branch, which loses nothing because its descendants are inactive too.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in m_Transform.m_Children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Collects in the same parent-first order as GetComponentInChildren, into one shared list, and
    /// returns an array that later scene changes do not affect.
    /// </summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.activeInHierarchy) return;
            foreach (var c in o.m_Components)
                if (c is T t && !c.m_Destroyed) list.Add(t);
            foreach (var child in o.m_Transform.m_Children) Collect(child.sceneObject, list, includeInactive);
        }
    }

    /// <summary>
    /// Starts at this object itself and climbs to the root, so the nearest match wins; inactive
    /// objects are searched as well.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = m_Transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds an active scene object by name, or by path ("a/b/c", a leading "/" meaning a root object).
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => FrameLoop.World.Find(nameOrPath);

    /// <summary>The first active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => FrameLoop.World.FindAllWithTag(tag).FirstOrDefault();

    public static SceneObject[] FindObjectsWithTag(string tag) => FrameLoop.World.FindAllWithTag(tag).ToArray();

    /// <summary>The first live component of type T on any object of the loaded scenes (inactive ones included when asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FrameLoop.World.AllObjects().Where(o => includeInactive || o.activeInHierarchy)
            .Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null);

    /// <summary>
    /// The array is complete before the caller sees it, so the caller may destroy or reparent the
    /// results while looping over them.
    /// </summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        FrameLoop.World.AllObjects().Where(o => includeInactive || o.activeInHierarchy)
            .SelectMany(o => o.GetComponents<T>()).ToArray();
}
