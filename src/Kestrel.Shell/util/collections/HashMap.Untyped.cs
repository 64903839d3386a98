/*
 * Adapts the typed map to callers that hold keys and values as objects. Writes convert through
 * ToKey and ToValue, which throw on a wrong type, while lookups and removals treat a key of
 * another type as absent. The copy methods choose a path by the array's runtime type and walk the
 * slots in enumeration order.
 */
using System.Collections;

namespace Kestrel;

// The untyped map interface: keys and values as objects, converted with a type check.
public partial class HashMap<TKey, TValue> : IDictionary
{
    bool IDictionary.IsFixedSize => false;
    bool IDictionary.IsReadOnly => false;
    ICollection IDictionary.Keys => Keys;
    ICollection IDictionary.Values => Values;

    /// <summary>Not synchronised; the map is its own lock object for callers that want one.</summary>
    bool ICollection.IsSynchronized => false;
    object ICollection.SyncRoot => this;

    object? IDictionary.this[object key]
    {
        // A null key, a key of another type and a missing key all give null, just as a stored null
        // value does.
        get => key is TKey k && TryGetValue(k, out var v) ? v : null;
        set => this[ToKey(key)] = ToValue(value);
    }

    void IDictionary.Add(object key, object? value) => Add(ToKey(key), ToValue(value));

    bool IDictionary.Contains(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key is TKey k && ContainsKey(k);
    }

    void IDictionary.Remove(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is TKey k) Remove(k);
    }

    IDictionaryEnumerator IDictionary.GetEnumerator() => new EntryEnumerator(this);

    void ICollection.CopyTo(Array array, int index)
    {
        if (array is KeyValuePair<TKey, TValue>[] pairs)
        {
            CopyTo(pairs, index);
            return;
        }
        // DictionaryEntry is a struct, so its array cannot be cast to object[] in CopyUntyped and
        // needs its own branch.
        if (array is DictionaryEntry[] entries)
        {
            CheckCopyTarget(array, index);
            for (int i = 0; i < touchedSlots; i++)
                if (InUse(i)) entries[index++] = new DictionaryEntry(keySlots[i]!, valueSlots[i]);
            return;
        }
        CopyUntyped(array, index, (k, v) => new KeyValuePair<TKey, TValue>(k, v));
    }

    /// <summary>Copies a projection of every entry into an array of objects (or of a type the projection fits).</summary>
    void CopyUntyped<T>(Array array, int index, Func<TKey, TValue, T> project)
    {
        CheckCopyTarget(array, index);
        if (array.Rank != 1) throw new ArgumentException("Cannot copy source collection elements to destination array", nameof(array));
        if (array is T[] typed)
        {
            for (int i = 0; i < touchedSlots; i++)
                if (InUse(i)) typed[index++] = project(keySlots[i], valueSlots[i]);
            return;
        }
        try
        {
            // The cast fails for an array of another value type, such as int[]; a string[] passes
            // it but rejects a mismatched element when stored. Both become ArgumentException, and
            // elements stored before the failure stay in the array.
            var target = (object?[])array;
            for (int i = 0; i < touchedSlots; i++)
                if (InUse(i)) target[index++] = project(keySlots[i], valueSlots[i]);
        }
        catch (Exception e) when (e is InvalidCastException or ArrayTypeMismatchException)
        {
            throw new ArgumentException("Cannot copy source collection elements to destination array", nameof(array), e);
        }
    }

    static TKey ToKey(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is not TKey k) throw new ArgumentException("not of type: " + typeof(TKey), nameof(key));
        return k;
    }

    static TValue ToValue(object? value)
    {
        // Null is accepted only where TValue can hold it: a string map stores null, an int map
        // throws ArgumentException.
        if (value is null && default(TValue) is null) return default!;
        if (value is not TValue v) throw new ArgumentException("not of type: " + typeof(TValue), nameof(value));
        return v;
    }
}
