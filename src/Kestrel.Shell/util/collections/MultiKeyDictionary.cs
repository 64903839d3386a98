namespace Kestrel;

/// <summary>A two-level map: each outer key holds a map from inner keys to values.</summary>
public class MultiKeyDictionary<TOuter, TInner, TValue> : Dictionary<TOuter, Dictionary<TInner, TValue>>
    where TOuter : notnull where TInner : notnull
{
    /// <summary>The inner map of the outer key; an empty one is made and stored when the key is new.</summary>
    public new Dictionary<TInner, TValue> this[TOuter key]
    {
        get
        {
            if (!TryGetValue(key, out var inner))
            {
                inner = new Dictionary<TInner, TValue>();
                base[key] = inner;
            }
            return inner;
        }
        set => base[key] = value;
    }

    /// <summary>Whether the outer key's map exists and holds the inner key; never makes a map.</summary>
    public bool ContainsKey(TOuter key, TInner innerKey) => TryGetValue(key, out var inner) && inner.ContainsKey(innerKey);
}
