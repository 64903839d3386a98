namespace Kestrel;

/// <summary>The framework's pool manager: keeps one pool per element type, created on first use.</summary>
public sealed class ObjectPoolManager : Manager
{
    readonly Dictionary<Type, object> m_Pools = new();

    /// <summary>The pool registered for the type, if any.</summary>
    public object? GetPool(Type elementType) => m_Pools.GetValueOrDefault(elementType);

    /// <summary>Keeps a pool for the element type (a later pool for the same type replaces it).</summary>
    public void SetPool(Type elementType, object pool) => m_Pools[elementType] = pool;
}
