using System.Diagnostics.CodeAnalysis;

namespace Kestrel.Engine;

/// <summary>
/// Base of scene objects, components and assets. A destroyed object is "missing":
/// comparing it with null gives true, and it converts to false, exactly like a null reference.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;
    internal bool m_Destroyed;
    internal bool m_DestroyQueued;

    protected EngineObject() { InstanceId = Interlocked.Increment(ref s_nextId); }

    public int InstanceId { get; }

    public virtual string name { get; set; } = "";

    /// <summary>True once the object was destroyed.</summary>
    public bool IsDestroyed => m_Destroyed;

    /// <summary>The presence test: a live (not null, not destroyed) object.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.m_Destroyed;

    /// <summary>Presence test that also accepts any other object (live unless it is a destroyed engine object).</summary>
    public static bool IsPresent([NotNullWhen(true)] object? o) => o is not null && (o is not EngineObject e || !e.m_Destroyed);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null) return !IsAlive(b);
        if (b is null) return !IsAlive(a);
        return false;
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);
    public override int GetHashCode() => InstanceId;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj) || obj.m_DestroyQueued) return;
        FrameLoop.World.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys the object now, running its disable and destroy steps before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        FrameLoop.World.DestroyNow(obj);
    }

    /// <summary>Marks a scene object (or the object of a component) to survive scene loads.</summary>
    public static void KeepAcrossSceneLoads(EngineObject? obj)
    {
        var so = obj switch { SceneObject s => s, Component c => c.sceneObject, _ => null };
        if (!IsAlive(so)) return;
        so.transform.root.sceneObject.m_Persistent = true;
    }

    /// <summary>Hook for assets that hold native resources.</summary>
    protected internal virtual void OnObjectDestroyed() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}
