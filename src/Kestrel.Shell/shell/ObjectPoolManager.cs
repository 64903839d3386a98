namespace Kestrel;

/// <summary>The framework's pool manager: keeps one pool per element type, created on first use.</summary>
public sealed class ObjectPoolManager : Manager
{
    readonly Dictionary<Type, object> m_Pools = new();

    /// <summary>The pool of T, created with the given hooks the first time it is asked for.</summary>
    /// <remarks>Native code's pools of managed objects: a script pools its own tables and objects in Lua.</remarks>
    [Kestrel.Lua.LuaIgnore]
    public ObjectPool<T> GetPool<T>(Action<T>? onGet = null, Action<T>? onRelease = null) where T : class
    {
        if (m_Pools.TryGetValue(typeof(T), out var p)) return (ObjectPool<T>)p;
        var pool = new ObjectPool<T>(onGet, onRelease);
        m_Pools[typeof(T)] = pool;
        return pool;
    }

    public bool HasPool(Type elementType) => m_Pools.ContainsKey(elementType);
}
