using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A stack of idle objects of one type with hooks for taking and giving back. The pool creates
/// nothing: its owner fills it by releasing objects into it and keeps <see cref="countAll"/>.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    readonly Stack<T> m_Stack = new();
    readonly Action<T>? m_ActionOnGet;
    readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>How many objects the owner says exist; the pool never changes it.</summary>
    public int countAll { get; set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    /// <summary>The most recently released object, or null (with an error) when the pool is empty.</summary>
    public T? Get()
    {
        if (!m_Stack.TryPop(out var element))
        {
            Log.Error($"ObjectPool<{typeof(T).Name}>.Get: the pool is empty; release objects into it before taking them");
            return null;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>
    /// Gives an object back. Releasing the object that was released last, again, is an error; it is not
    /// pushed a second time, so that two takers can never be handed the same object.
    /// </summary>
    public void Release(T element)
    {
        bool twice = m_Stack.TryPeek(out var top) && ReferenceEquals(top, element);
        if (twice) Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        if (!twice) m_Stack.Push(element);
    }
}
