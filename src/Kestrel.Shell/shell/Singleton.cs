/*
 * Creates one T per closed type on demand and guards creation, teardown and queries with a single
 * lock.
 */
namespace Kestrel;

/// <summary>A plain-object singleton created on first use.</summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    static T? s_instance;
    static readonly object s_lock = new();

    public static T instance => GetInstance();

    public static T GetInstance()
    {
        lock (s_lock)
        {
            // CreateInstance takes the same lock again, which works because a C# lock is
            // re-entrant on its own thread.
            if (s_instance is null) CreateInstance();
            return s_instance!;
        }
    }

    /// <summary>Creates the instance when none exists, and calls its <see cref="Init"/>.</summary>
    public static void CreateInstance()
    {
        lock (s_lock)
        {
            if (s_instance is not null) return;
            // The field is set before Init runs, so Init may use instance without creating a
            // second object.
            s_instance = new T();
            s_instance.Init();
        }
    }

    public static void DestroyInstance()
    {
        lock (s_lock)
        {
            // UnInit runs while the instance is still reachable; the next access after this
            // creates a new one.
            s_instance?.UnInit();
            s_instance = null;
        }
    }

    public static bool HasInstance() { lock (s_lock) return s_instance is not null; }

    public virtual void Init() { }
    public virtual void UnInit() { }
}
