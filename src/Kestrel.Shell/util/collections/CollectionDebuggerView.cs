/*
 * Copies the collection into a fresh array each time Items is read, so a debugger sees a snapshot
 * taken at that moment, and RootHidden makes it list the pairs directly under the object.
 */
using System.Diagnostics;

namespace Kestrel;

/// <summary>Shows a map's pairs to a debugger as one array.</summary>
public sealed class CollectionDebuggerView<TKey, TValue>
{
    readonly ICollection<KeyValuePair<TKey, TValue>> m_Collection;

    public CollectionDebuggerView(ICollection<KeyValuePair<TKey, TValue>> collection) => m_Collection = collection;

    [DebuggerBrowsable(DebuggerBrowsableState.RootHidden)]
    public KeyValuePair<TKey, TValue>[] Items
    {
        get
        {
            var items = new KeyValuePair<TKey, TValue>[m_Collection.Count];
            m_Collection.CopyTo(items, 0);
            return items;
        }
    }
}
