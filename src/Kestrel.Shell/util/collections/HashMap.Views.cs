/*
 * Exposes the map's keys and values as collections that hold only a reference to the map, so later
 * changes show through them. Counting, searching and copying read the map directly, and the
 * mutating interface methods throw. Their enumerators wrap the map's own enumerator, so they share
 * its order and its failure once the map has changed.
 */
using System.Collections;

namespace Kestrel;

public partial class HashMap<TKey, TValue>
{
    const string ReadOnlyView = "this is a read-only collection";

    /// <summary>A live, read-only view of the keys in enumeration order.</summary>
    public sealed class KeyCollection : ICollection<TKey>, ICollection, IReadOnlyCollection<TKey>
    {
        readonly HashMap<TKey, TValue> m_Map;

        public KeyCollection(HashMap<TKey, TValue> map) => m_Map = map ?? throw new ArgumentNullException(nameof(map));

        public int Count => m_Map.Count;

        /// <summary>
        /// A hashed lookup with the map's comparer; a null key throws.
        /// </summary>
        public bool Contains(TKey item) => m_Map.ContainsKey(item);

        public void CopyTo(TKey[] array, int index)
        {
            // Checked before the loop, so a target that is too small is refused with nothing
            // written.
            m_Map.CheckCopyTarget(array, index);
            for (int i = 0; i < m_Map.touchedSlots; i++)
                if (m_Map.InUse(i)) array[index++] = m_Map.keySlots[i];
        }

        public Enumerator GetEnumerator() => new(m_Map);

        bool ICollection<TKey>.IsReadOnly => true;
        void ICollection<TKey>.Add(TKey item) => throw new NotSupportedException(ReadOnlyView);
        bool ICollection<TKey>.Remove(TKey item) => throw new NotSupportedException(ReadOnlyView);
        void ICollection<TKey>.Clear() => throw new NotSupportedException(ReadOnlyView);
        bool ICollection.IsSynchronized => false;
        object ICollection.SyncRoot => ((ICollection)m_Map).SyncRoot;
        /// <summary>
        /// The projection picks the key, and CopyUntyped handles the array's type and the
        /// conversion errors.
        /// </summary>
        void ICollection.CopyTo(Array array, int index) => m_Map.CopyUntyped(array, index, (k, _) => k);
        IEnumerator<TKey> IEnumerable<TKey>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>
        /// A struct, so foreach over the concrete collection needs no heap allocation; a copy of it
        /// advances on its own.
        /// </summary>
        public struct Enumerator : IEnumerator<TKey>
        {
            HashMap<TKey, TValue>.Enumerator m_Inner;

            internal Enumerator(HashMap<TKey, TValue> map) => m_Inner = map.GetEnumerator();

            public bool MoveNext() => m_Inner.MoveNext();
            /// <summary>
            /// Does not check the position: before the first MoveNext it gives the default key, and
            /// after the end the last one.
            /// </summary>
            public TKey Current => m_Inner.Current.Key;
            /// <summary>
            /// Goes through CurrentKey, which throws before the first step and after the end,
            /// unlike the typed Current.
            /// </summary>
            object IEnumerator.Current => m_Inner.CurrentKey!;
            public void Reset() => m_Inner.Reset();
            public void Dispose() => m_Inner.Dispose();
        }
    }

    /// <summary>A live, read-only view of the values in enumeration order.</summary>
    public sealed class ValueCollection : ICollection<TValue>, ICollection, IReadOnlyCollection<TValue>
    {
        readonly HashMap<TKey, TValue> m_Map;

        public ValueCollection(HashMap<TKey, TValue> map) => m_Map = map ?? throw new ArgumentNullException(nameof(map));

        public int Count => m_Map.Count;

        /// <summary>
        /// Scans the slots one by one with the default value comparer, so its cost grows with the
        /// map.
        /// </summary>
        public bool Contains(TValue item) => m_Map.ContainsValue(item);

        public void CopyTo(TValue[] array, int index)
        {
            // Requires room for Count values from index on, since the loop itself does no
            // checking.
            m_Map.CheckCopyTarget(array, index);
            for (int i = 0; i < m_Map.touchedSlots; i++)
                if (m_Map.InUse(i)) array[index++] = m_Map.valueSlots[i];
        }

        public Enumerator GetEnumerator() => new(m_Map);

        bool ICollection<TValue>.IsReadOnly => true;
        void ICollection<TValue>.Add(TValue item) => throw new NotSupportedException(ReadOnlyView);
        bool ICollection<TValue>.Remove(TValue item) => throw new NotSupportedException(ReadOnlyView);
        void ICollection<TValue>.Clear() => throw new NotSupportedException(ReadOnlyView);
        bool ICollection.IsSynchronized => false;
        object ICollection.SyncRoot => ((ICollection)m_Map).SyncRoot;
        void ICollection.CopyTo(Array array, int index) => m_Map.CopyUntyped(array, index, (_, v) => v);
        IEnumerator<TValue> IEnumerable<TValue>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<TValue>
        {
            HashMap<TKey, TValue>.Enumerator m_Inner;

            internal Enumerator(HashMap<TKey, TValue> map) => m_Inner = map.GetEnumerator();

            public bool MoveNext() => m_Inner.MoveNext();
            /// <summary>
            /// Like the key view, this reads the pair without a position check; the untyped Current
            /// below has one.
            /// </summary>
            public TValue Current => m_Inner.Current.Value;
            object? IEnumerator.Current => m_Inner.CurrentValue;
            public void Reset() => m_Inner.Reset();
            public void Dispose() => m_Inner.Dispose();
        }
    }
}
