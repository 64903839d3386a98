/*
 * Stores an entry at one slot index across three parallel arrays: links, keys and values. Keyed
 * operations hash through HashOf, pick a bucket with BucketOf and follow Next links from the
 * bucket's first slot. New entries go through AddNew, which grows the arrays first when the load
 * limit is passed, then takes a freed slot or the next untouched one. Remove puts its slot on a
 * free list threaded through the same Next field. Adding, setting, removing and clearing raise
 * generation, the stamp that enumerators compare.
 */
using System.Diagnostics;
using System.Runtime.Serialization;

namespace Kestrel;

/// <summary>
/// A key-value map with chained buckets over flat arrays. Entries live in slots that are handed out in
/// order and reused from a free list after removals, so enumeration follows insertion order while
/// nothing has been removed. Enumerators fail once the map changes; the copy-free iteration cursor
/// (<see cref="Begin"/>, <see cref="Next"/>, <see cref="Key"/>, <see cref="Value"/>) does not check.
/// Not synchronised: one thread at a time.
/// </summary>
[Serializable]
[DebuggerDisplay("Count = {Count}")]
[DebuggerTypeProxy(typeof(CollectionDebuggerView<,>))]
public partial class HashMap<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
{
    /// <summary>
    /// The constructors treat this as a number of entries, which gives 12 buckets; the restore code
    /// uses it as the smallest bucket count.
    /// </summary>
    public const int INITIAL_SIZE = 10;
    public const float DEFAULT_LOAD_FACTOR = 0.9f;
    public const int NO_SLOT = -1;
    public const int HASH_FLAG = int.MinValue;

    /// <summary>A slot's chain link: the key's hash with bit 31 set while in use (0 when free), and the next slot (−1 = end).</summary>
    internal struct Link
    {
        public int HashCode;
        /// <summary>
        /// In a used slot this continues the bucket's chain; in a freed slot it continues the free
        /// list.
        /// </summary>
        public int Next;

        public override readonly string ToString() => $"hash {HashCode:x8}, next {Next}";
    }

    // Per bucket: 1 + the first slot of its chain; 0 for an empty bucket.
    int[] table = null!;
    Link[] linkSlots = null!;
    TKey[] keySlots = null!;
    TValue[] valueSlots = null!;
    IEqualityComparer<TKey> hcp = null!;
    // Slots ever used since the last clear; the first slot of the free list (−1 = none).
    int touchedSlots;
    int emptySlot;
    /// <summary>
    /// Entries in use, which is touchedSlots less the slots on the free list.
    /// </summary>
    int count;
    /// <summary>
    /// The highest count the current arrays take before AddNew grows them.
    /// </summary>
    int threshold;
    /// <summary>
    /// Raised even when a set only replaces a value, so that also ends running enumerations.
    /// </summary>
    int generation;

    public HashMap() => Init(INITIAL_SIZE, null);

    public HashMap(IEqualityComparer<TKey>? comparer) => Init(INITIAL_SIZE, comparer);

    public HashMap(int capacity) => Init(capacity, null);

    public HashMap(int capacity, IEqualityComparer<TKey>? comparer) => Init(capacity, comparer);

    public HashMap(IDictionary<TKey, TValue> mapContainer) : this(mapContainer, null) { }

    public HashMap(IDictionary<TKey, TValue> mapContainer, IEqualityComparer<TKey>? comparer)
    {
        ArgumentNullException.ThrowIfNull(mapContainer);
        Init(mapContainer.Count, comparer);
        // Add refuses duplicates, so keys that differ in the source but are equal under the new
        // comparer, such as "a" and "A" ignoring case, throw ArgumentException.
        foreach (var pair in mapContainer) Add(pair.Key, pair.Value);
    }

    /// <summary>A map of the keys and values at equal indices, added in index order.</summary>
    public HashMap(IList<TKey> keys, IList<TValue> values)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(values);
        if (keys.Count != values.Count) throw new ArgumentException("Key of the number not equal to value of the number");
        Init(keys.Count, null);
        for (int i = 0; i < keys.Count; i++) Add(keys[i], values[i]);
    }

    void Init(int capacity, IEqualityComparer<TKey>? comparer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        hcp = comparer ?? EqualityComparer<TKey>.Default;
        // Divides by the load factor so that the requested capacity fits without growing: 10 gives
        // 11 + 1 = 12 slots, whose threshold is 10. The + 1 also gives capacity 0 one bucket,
        // which BucketOf needs as a divisor.
        InitArrays((int)(capacity / DEFAULT_LOAD_FACTOR) + 1);
        generation = 0;
    }

    void InitArrays(int size)
    {
        table = new int[size];
        linkSlots = new Link[size];
        emptySlot = NO_SLOT;
        keySlots = new TKey[size];
        valueSlots = new TValue[size];
        touchedSlots = 0;
        threshold = (int)(size * DEFAULT_LOAD_FACTOR);
        // One slot gives (int)0.9 = 0, which would force growth on the first add, so the limit is
        // raised to 1.
        if (threshold == 0 && size > 0) threshold = 1;
    }

    public int Count => count;

    public IEqualityComparer<TKey> Comparer => hcp;

    /// <summary>The number of buckets.</summary>
    internal int BucketCount => table.Length;

    public TValue this[TKey key]
    {
        get
        {
            int slot = FindSlot(key);
            if (slot == NO_SLOT) throw new KeyNotFoundException();
            return valueSlots[slot];
        }
        set
        {
            int hashCode = HashOf(key);
            int index = BucketOf(hashCode, table.Length);
            int prev = NO_SLOT;
            for (int cur = table[index] - 1; cur != NO_SLOT; prev = cur, cur = linkSlots[cur].Next)
            {
                // The stored hashes are compared first, so the comparer's Equals runs only when
                // they match.
                if (linkSlots[cur].HashCode != hashCode || !hcp.Equals(keySlots[cur], key)) continue;
                // A slot set again moves to the front of its chain, where the next lookup finds it first.
                if (prev != NO_SLOT)
                {
                    // Unlinks the slot before its own Next is overwritten; the other order would
                    // lose the rest of the chain. Slot numbers stay the same, so enumeration order
                    // does too.
                    linkSlots[prev].Next = linkSlots[cur].Next;
                    linkSlots[cur].Next = table[index] - 1;
                    table[index] = cur + 1;
                }
                valueSlots[cur] = value;
                generation++;
                return;
            }
            AddNew(hashCode, index, key, value);
        }
    }

    /// <summary>
    /// Searches the whole chain before inserting and throws on an equal key, where the indexer
    /// would replace the value.
    /// </summary>
    public void Add(TKey key, TValue value)
    {
        int hashCode = HashOf(key);
        int index = BucketOf(hashCode, table.Length);
        for (int cur = table[index] - 1; cur != NO_SLOT; cur = linkSlots[cur].Next)
            if (linkSlots[cur].HashCode == hashCode && hcp.Equals(keySlots[cur], key))
                throw new ArgumentException("An element with the same key already exists in the mapContainer.");
        AddNew(hashCode, index, key, value);
    }

    /// <summary>
    /// Stores a key the caller has already found to be absent; index must be its bucket in the
    /// current table.
    /// </summary>
    void AddNew(int hashCode, int index, TKey key, TValue value)
    {
        // With 12 slots the limit is 10, so the eleventh entry triggers growth.
        if (++count > threshold)
        {
            Resize();
            // The bucket depends on the table length, so the caller's index no longer applies
            // after growth.
            index = BucketOf(hashCode, table.Length);
        }
        // Freed slots are reused first, the most recently freed one leading, so a new entry can
        // appear in the middle of the enumeration.
        int cur = emptySlot;
        if (cur == NO_SLOT) cur = touchedSlots++;
        else emptySlot = linkSlots[cur].Next;

        linkSlots[cur].HashCode = hashCode;
        // The new slot goes to the front of its chain; an empty bucket holds 0, which becomes −1,
        // the end mark.
        linkSlots[cur].Next = table[index] - 1;
        table[index] = cur + 1;
        keySlots[cur] = key;
        valueSlots[cur] = value;
        generation++;
    }

    /// <summary>
    /// Returns false for an absent key and leaves generation alone, so running enumerators stay
    /// valid.
    /// </summary>
    public bool Remove(TKey key)
    {
        int hashCode = HashOf(key);
        int index = BucketOf(hashCode, table.Length);
        int prev = NO_SLOT;
        int cur = table[index] - 1;
        for (; cur != NO_SLOT; prev = cur, cur = linkSlots[cur].Next)
            if (linkSlots[cur].HashCode == hashCode && hcp.Equals(keySlots[cur], key)) break;
        if (cur == NO_SLOT) return false;

        count--;
        // Removing the only slot of a chain turns its −1 into 0, an empty bucket.
        if (prev == NO_SLOT) table[index] = linkSlots[cur].Next + 1;
        else linkSlots[prev].Next = linkSlots[cur].Next;
        // Next joins the free list only now, because the unlinking above still needed its old
        // value.
        linkSlots[cur].Next = emptySlot;
        emptySlot = cur;
        // Clears bit 31, so InUse skips the slot, and the defaults below release references to the
        // key and value.
        linkSlots[cur].HashCode = 0;
        keySlots[cur] = default!;
        valueSlots[cur] = default!;
        generation++;
        return true;
    }

    public bool ContainsKey(TKey key) => FindSlot(key) != NO_SLOT;

    public bool ContainsValue(TValue value)
    {
        var cmp = EqualityComparer<TValue>.Default;
        for (int i = 0; i < touchedSlots; i++)
            if (InUse(i) && cmp.Equals(valueSlots[i], value)) return true;
        return false;
    }

    public bool TryGetValue(TKey key, out TValue value)
    {
        int slot = FindSlot(key);
        if (slot == NO_SLOT)
        {
            value = default!;
            return false;
        }
        value = valueSlots[slot];
        return true;
    }

    /// <summary>
    /// Keeps the arrays at their present size, so refilling to the same count needs no growth.
    /// </summary>
    public void Clear()
    {
        Array.Clear(table);
        Array.Clear(keySlots);
        Array.Clear(valueSlots);
        Array.Clear(linkSlots);
        count = 0;
        touchedSlots = 0;
        emptySlot = NO_SLOT;
        generation++;
    }

    public KeyCollection Keys => new(this);

    public ValueCollection Values => new(this);

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Copies the pairs in enumeration order into the array from <paramref name="index"/> on.</summary>
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int index)
    {
        CheckCopyTarget(array, index);
        for (int i = 0; i < touchedSlots; i++)
            if (InUse(i)) array[index++] = new KeyValuePair<TKey, TValue>(keySlots[i], valueSlots[i]);
    }

    // ---- internals shared with the views and enumerators ----

    int HashOf(TKey key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key));
        // Setting bit 31 marks the slot as used even when the comparer returns 0, which would
        // otherwise look like a free slot.
        return hcp.GetHashCode(key) | HASH_FLAG;
    }

    /// <summary>
    /// Drops bit 31 to keep the remainder non-negative: hash 5 is stored as 0x80000005 and lands in
    /// bucket 5 of 12.
    /// </summary>
    static int BucketOf(int hashCode, int size) => (hashCode & int.MaxValue) % size;

    int FindSlot(TKey key)
    {
        int hashCode = HashOf(key);
        for (int cur = table[BucketOf(hashCode, table.Length)] - 1; cur != NO_SLOT; cur = linkSlots[cur].Next)
            if (linkSlots[cur].HashCode == hashCode && hcp.Equals(keySlots[cur], key)) return cur;
        return NO_SLOT;
    }

    bool InUse(int slot) => (linkSlots[slot].HashCode & HASH_FLAG) != 0;

    /// <summary>
    /// Entries keep their slot numbers, so enumeration order and the cursor's position survive;
    /// only the chains are rebuilt.
    /// </summary>
    void Resize()
    {
        // Doubles and adds one, then takes a prime: 12 gives 25, which becomes 29.
        int newSize = HashPrimes.ToPrime((table.Length << 1) | 1);
        var newTable = new int[newSize];
        // Free slots keep their links, so the free list survives the growth unchanged.
        var newLinks = new Link[newSize];
        Array.Copy(linkSlots, newLinks, linkSlots.Length);
        for (int i = 0; i < table.Length; i++)
        {
            // Follows the old links while writing to the new ones, so relinking a slot does not
            // disturb the walk.
            for (int cur = table[i] - 1; cur != NO_SLOT; cur = linkSlots[cur].Next)
            {
                // Asks the comparer again instead of reusing the stored hash, so the comparer must
                // still accept the stored keys here.
                int hashCode = hcp.GetHashCode(keySlots[cur]!) | HASH_FLAG;
                int index = BucketOf(hashCode, newSize);
                newLinks[cur].HashCode = hashCode;
                newLinks[cur].Next = newTable[index] - 1;
                newTable[index] = cur + 1;
            }
        }
        table = newTable;
        linkSlots = newLinks;
        var newKeys = new TKey[newSize];
        var newValues = new TValue[newSize];
        Array.Copy(keySlots, newKeys, touchedSlots);
        Array.Copy(valueSlots, newValues, touchedSlots);
        keySlots = newKeys;
        valueSlots = newValues;
        threshold = (int)(newSize * DEFAULT_LOAD_FACTOR);
    }

    void CheckCopyTarget(Array array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index > array.Length) throw new ArgumentException("index larger than largest valid index of array");
        // Measured against entries in use, not slots, since the copy loops skip free ones: 3
        // entries from index 2 need a length of 5.
        if (array.Length - index < Count) throw new ArgumentException("Destination array cannot hold the requested elements!");
    }

    // ---- the generic interfaces ----

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => Keys;
    ICollection<TValue> IDictionary<TKey, TValue>.Values => Values;
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => Values;

    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => false;

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) =>
        TryGetValue(item.Key, out var v) && EqualityComparer<TValue>.Default.Equals(v, item.Value);

    /// <summary>
    /// Removes only when the stored value also equals the given one; a matching key with another
    /// value is left in place.
    /// </summary>
    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) =>
        TryGetValue(item.Key, out var v) && EqualityComparer<TValue>.Default.Equals(v, item.Value) && Remove(item.Key);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => new Enumerator(this);

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => new Enumerator(this);
}
