using System.Collections;

namespace Kestrel;

public partial class HashMap<TKey, TValue>
{
    /// <summary>
    /// Walks the slots in order and yields those in use. Fails with "out of sync" once the map has
    /// changed, and with an object-disposed error after <see cref="Dispose"/>.
    /// </summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>, IDictionaryEnumerator
    {
        HashMap<TKey, TValue>? m_Map;
        // The next slot to look at; 0 before the first step, −1 after the end.
        int m_Next;
        readonly int m_Stamp;
        KeyValuePair<TKey, TValue> m_Current;

        internal Enumerator(HashMap<TKey, TValue> map)
        {
            m_Map = map;
            m_Stamp = map.generation;
            m_Next = 0;
            m_Current = default;
        }

        public bool MoveNext()
        {
            var map = Verify();
            if (m_Next < 0) return false;
            while (m_Next < map.touchedSlots)
            {
                int cur = m_Next++;
                if (!map.InUse(cur)) continue;
                m_Current = new KeyValuePair<TKey, TValue>(map.keySlots[cur], map.valueSlots[cur]);
                return true;
            }
            m_Next = -1;
            return false;
        }

        /// <summary>The pair the last step reached (not checked for lying between first step and end).</summary>
        public KeyValuePair<TKey, TValue> Current
        {
            get
            {
                Verify();
                return m_Current;
            }
        }

        internal TKey CurrentKey => VerifyCurrent().Key;

        internal TValue CurrentValue => VerifyCurrent().Value;

        object IEnumerator.Current => VerifyCurrent();

        DictionaryEntry IDictionaryEnumerator.Entry
        {
            get
            {
                var pair = VerifyCurrent();
                return new DictionaryEntry(pair.Key!, pair.Value);
            }
        }

        object IDictionaryEnumerator.Key => VerifyCurrent().Key!;

        object? IDictionaryEnumerator.Value => VerifyCurrent().Value;

        public void Reset()
        {
            Verify();
            m_Next = 0;
        }

        public void Dispose() => m_Map = null;

        HashMap<TKey, TValue> Verify()
        {
            if (m_Map is null) throw new ObjectDisposedException(null);
            if (m_Map.generation != m_Stamp) throw new InvalidOperationException("out of sync");
            return m_Map;
        }

        KeyValuePair<TKey, TValue> VerifyCurrent()
        {
            Verify();
            if (m_Next <= 0) throw new InvalidOperationException("Current is not valid");
            return m_Current;
        }
    }

    /// <summary>The untyped map interface's enumerator: the same walk, with entries as its current items.</summary>
    sealed class EntryEnumerator : IDictionaryEnumerator
    {
        Enumerator m_Inner;

        public EntryEnumerator(HashMap<TKey, TValue> map) => m_Inner = map.GetEnumerator();

        public bool MoveNext() => m_Inner.MoveNext();
        public void Reset() => m_Inner.Reset();
        public object Current => Entry;
        public DictionaryEntry Entry => ((IDictionaryEnumerator)m_Inner).Entry;
        public object Key => m_Inner.CurrentKey!;
        public object? Value => m_Inner.CurrentValue;
    }
}
