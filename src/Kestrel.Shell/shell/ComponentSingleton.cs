/*
 * Gives one shared component per closed type T, since a generic class holds separate static fields
 * for each T. Instance returns the cached component while it is alive, then falls back to one
 * already in the scene, and only then adds a new one to the holder object. Destroying a component
 * sets a flag that makes Instance answer null, and the callback registered with GameSession clears
 * that flag, the cache and the holder when a session ends. Subclasses put their work in Init, Tick
 * and UnInit, which the engine callbacks call.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A component singleton: found in the loaded scenes or created on the "GameManager" object (kept
/// across scene loads). Once destroyed it is not created again.
/// </summary>
public abstract class ComponentSingleton<T> : Component where T : ComponentSingleton<T>
{
    static bool s_quitting;
    static T? s_instance;
    static readonly object s_lock = new();
    static SceneObject? s_holder;

    static ComponentSingleton()
    {
        // Without this reset, the flag left by the destroyed component would keep Instance null
        // throughout the next session.
        GameSession.OnEnd(() => { s_quitting = false; s_instance = null; s_holder = null; });
    }

    public static T? Instance
    {
        get
        {
            if (s_quitting)
            {
                Log.Warning(string.Format("单利实例 {0} 在应用程序退出时已经销毁,不会再次创建,返回null", typeof(T)));
                return null;
            }
            lock (s_lock)
            {
                // IsAlive is asked instead of a plain null test because the static field can still
                // refer to a component the engine has destroyed.
                if (EngineObject.IsAlive(s_instance)) return s_instance;
                var found = SceneObject.FindObjectOfType<T>(includeInactive: true);
                if (found is not null)
                {
                    s_instance = found;
                    Log.Info("该实例已经存在 " + found.sceneObject.name);
                    return s_instance;
                }
                // A live holder from SetHolder wins; otherwise the object named "GameManager" is
                // looked up, and created only when the search finds none.
                if (!EngineObject.IsAlive(s_holder))
                    s_holder = SceneObject.Find(ManagerName.Game) ?? new SceneObject(ManagerName.Game);
                s_instance = s_holder.AddComponent<T>();
                EngineObject.KeepAcrossSceneLoads(s_holder);
                Log.Info($"singleton {typeof(T).Name} created on '{s_holder.name}'");
                return s_instance;
            }
        }
    }

    /// <summary>Sets the holder the instance is created on (before first use).</summary>
    public static void SetHolder(SceneObject holder) => s_holder = holder;

    protected override void Awake() => Init();
    protected override void Update() => Tick();

    protected override void OnDestroy()
    {
        s_quitting = true;
        UnInit();
        // The cache is dropped only if it holds this very object, so destroying another component
        // of type T leaves the cached one in place.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public virtual void Init() { }
    public virtual void UnInit() { }
    public virtual void Tick() { }
}
