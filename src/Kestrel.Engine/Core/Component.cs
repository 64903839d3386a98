using System.Collections;
using System.Reflection;

namespace Kestrel.Engine;

/// <summary>
/// A component on a scene object. The engine calls, in this order: <see cref="Awake"/> (inside the add
/// call, or at first activation), <see cref="OnEnable"/>, <see cref="Start"/> (before the component's first
/// frame), then every frame <see cref="Update"/> and <see cref="LateUpdate"/>, at each fixed step
/// <see cref="FixedUpdate"/>, and finally <see cref="OnDisable"/> and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component : EngineObject
{
    SceneObject? m_SceneObject;
    internal bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_EnabledCalled;
    internal bool m_DestroyRan;
    internal readonly List<Routine> m_Routines = new();

    internal void Attach(SceneObject owner) => m_SceneObject = owner;

    public SceneObject sceneObject => m_SceneObject ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => sceneObject.transform;

    public override string name { get => sceneObject.name; set => sceneObject.name = value; }

    public string tag { get => sceneObject.tag; set => sceneObject.tag = value; }

    /// <summary>Enabled components receive the per-frame calls; turning it off calls <see cref="OnDisable"/>.</summary>
    public bool enabled
    {
        get => m_Enabled;
        set
        {
            MainThread.Assert("Component.enabled");
            if (m_Enabled == value || m_Destroyed) return;
            m_Enabled = value;
            FrameLoop.World.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => m_Enabled && !m_Destroyed && m_SceneObject is { activeInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type t) => sceneObject.GetComponent(t);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component => sceneObject.AddComponent<T>();

    /// <summary>
    /// Starts a resumable routine hosted by this component. Its first step runs before this returns.
    /// The routine ends when the component is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        MainThread.Assert("Component.StartRoutine");
        ArgumentNullException.ThrowIfNull(routine);
        if (m_Destroyed || m_SceneObject is null || !m_SceneObject.activeInHierarchy)
        {
            Log.Warning($"routine not started: '{(m_SceneObject is null ? "?" : m_SceneObject.name)}' is inactive or destroyed");
            var dead = new Routine(this, routine, null);
            dead.Finish();
            return dead;
        }
        var r = new Routine(this, routine, null);
        m_Routines.Add(r);
        FrameLoop.World.Routines.Start(r);
        return r;
    }

    /// <summary>Starts a routine from a method of this component by name, with an optional argument.</summary>
    public Routine? StartRoutine(string methodName, object? argument = null)
    {
        var m = FindRoutineMethod(methodName);
        if (m is null)
        {
            Log.Error($"routine '{methodName}' not found on {GetType().FullName}; it must be a method returning IEnumerator");
            return null;
        }
        var args = m.GetParameters().Length == 0 ? null : new[] { argument };
        var e = (IEnumerator)m.Invoke(this, args)!;
        var r = StartRoutine(e);
        r.MethodName = methodName;
        return r;
    }

    MethodInfo? FindRoutineMethod(string methodName) =>
        GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == methodName && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1);

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Host != this) return;
        routine.Stop();
    }

    /// <summary>Stops the routine that was started with this enumerator.</summary>
    public void StopRoutine(IEnumerator body)
    {
        foreach (var r in m_Routines.ToArray())
            if (ReferenceEquals(r.Body, body)) r.Stop();
    }

    public void StopRoutine(string methodName)
    {
        foreach (var r in m_Routines.ToArray())
            if (r.MethodName == methodName) r.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in m_Routines.ToArray()) r.Stop();
    }

    internal void RemoveRoutine(Routine r) => m_Routines.Remove(r);

    /// <summary>Which lifecycle methods a component type overrides, found once per type.</summary>
    internal sealed class TypeInfo
    {
        static readonly Dictionary<Type, TypeInfo> s_cache = new();
        public bool HasUpdate, HasLateUpdate, HasFixedUpdate;

        public static TypeInfo Of(Type t)
        {
            lock (s_cache)
            {
                if (s_cache.TryGetValue(t, out var info)) return info;
                info = new TypeInfo
                {
                    HasUpdate = Overrides(t, nameof(Update)),
                    HasLateUpdate = Overrides(t, nameof(LateUpdate)),
                    HasFixedUpdate = Overrides(t, nameof(FixedUpdate)),
                };
                s_cache[t] = info;
                return info;
            }
        }

        static bool Overrides(Type t, string method)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Component);
        }
    }
}
