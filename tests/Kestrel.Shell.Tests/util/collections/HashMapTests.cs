/*
 * Exercises HashMap through its public surface: enumeration order, chain order, growth,
 * enumerators, the Begin/Next cursor, copying, live views, the untyped interfaces and
 * serialization. Tests build their own maps, so no state passes from one to the next. KeysOf
 * exposes the enumeration order, and the comparison counter in OneBucket exposes the order inside
 * a chain. The save and restore path runs GetObjectData, then the Restored constructor, then
 * OnDeserialization. A seeded random run compares the map with Dictionary, and two short tests at
 * the end cover HashPrimes and MultiKeyDictionary.
 */
using System.Collections;
using System.Runtime.Serialization;

namespace Kestrel.Shell.Tests;

public class HashMapTests
{
    /// <summary>Every key in one bucket, counting equality checks, so chain order shows.</summary>
    sealed class OneBucket : IEqualityComparer<string>
    {
        /// <summary>
        /// Adding and setting compare keys too, so a test zeroes this just before the lookup it
        /// wants to measure.
        /// </summary>
        public int Equalities;
        public bool Equals(string? x, string? y) { Equalities++; return x == y; }
        /// <summary>
        /// A constant hash puts all keys in the same chain whatever the bucket count, so growth
        /// cannot split them up.
        /// </summary>
        public int GetHashCode(string s) => 7;
    }

    /// <summary>
    /// Reads through the map's enumerator, so the list is in enumeration order and an Assert.Equal
    /// on it checks order as well as content.
    /// </summary>
    static List<string> KeysOf<TV>(HashMap<string, TV> map) => map.Select(p => p.Key).ToList();

    [Fact]
    public void Default_map_has_12_buckets_and_grows_on_the_11th_entry()
    {
        var map = new HashMap<int, int>();
        Assert.Equal(12, map.BucketCount);
        // Keys 0 to 9 are ten entries and leave the 12 buckets alone; key 10 is the eleventh and
        // takes the count to 29.
        for (int i = 0; i < 10; i++) map.Add(i, i);
        Assert.Equal(12, map.BucketCount);
        map.Add(10, 10);
        Assert.Equal(29, map.BucketCount);
        // Growing must neither lose a key nor change the enumeration order, so the keys are
        // compared in sequence and then looked up one by one.
        Assert.Equal(Enumerable.Range(0, 11), map.Keys);
        Assert.All(Enumerable.Range(0, 11), i => Assert.Equal(i, map[i]));

        // Capacity 0 still yields one bucket, and a map made that way must accept entries like any
        // other; a negative capacity is refused.
        Assert.Equal(1, new HashMap<int, int>(0).BucketCount);
        var tiny = new HashMap<int, int>(0) { { 1, 1 }, { 2, 2 } };
        Assert.Equal(2, tiny.Count);
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new HashMap<int, int>(-1)).ParamName);
    }

    [Fact]
    public void Freed_slots_are_reused_and_set_keeps_the_position()
    {
        // Enumeration follows the slots, not the time of insertion. Removing "b" frees the middle
        // slot of a, b, c, and "d" takes it, giving a, d, c.
        var map = new HashMap<string, int> { { "a", 1 }, { "b", 2 }, { "c", 3 } };
        Assert.True(map.Remove("b"));
        Assert.False(map.Remove("b"));
        map.Add("d", 4);
        Assert.Equal(new[] { "a", "d", "c" }, KeysOf(map));
        // Overwriting "a" keeps its slot, while "e" finds no freed slot left and goes to the end.
        map["a"] = 10;
        map["e"] = 5;
        Assert.Equal(new[] { "a", "d", "c", "e" }, KeysOf(map));
        Assert.Equal(new[] { 10, 4, 3, 5 }, map.Values);
    }

    [Fact]
    public void Setting_a_key_moves_it_to_the_front_of_its_chain()
    {
        var cmp = new OneBucket();
        // New entries go to the head of the chain, so after these adds it reads c, b, a, and
        // finding "a" costs three comparisons.
        var map = new HashMap<string, int>(cmp) { { "a", 1 }, { "b", 2 }, { "c", 3 } };
        cmp.Equalities = 0;
        Assert.Equal(1, map["a"]);
        Assert.Equal(3, cmp.Equalities);
        // The set relinks the chain as a, c, b, so the next lookup of "a" needs one comparison.
        // The counter is zeroed after it because the set itself compares keys.
        map["a"] = 9;
        cmp.Equalities = 0;
        Assert.Equal(9, map["a"]);
        Assert.Equal(1, cmp.Equalities);
        // Only the chain links moved: the slots, and with them the enumeration order, are as
        // before.
        Assert.Equal(new[] { "a", "b", "c" }, KeysOf(map));
        // Removing a key from the reordered chain must leave the remaining links whole, so "c" has
        // to stay reachable.
        Assert.True(map.Remove("b"));
        Assert.Equal(3, map["c"]);
    }

    [Fact]
    public void Lookups_and_failed_adds()
    {
        var map = new HashMap<string, string> { { "k", "v" } };
        // Taken before the failing Add on purpose: its MoveNext would throw if that Add had
        // counted as a change.
        var e = map.GetEnumerator();
        var dup = Assert.Throws<ArgumentException>(() => map.Add("k", "other"));
        Assert.Equal("An element with the same key already exists in the mapContainer.", dup.Message);
        Assert.Equal("v", map["k"]);
        Assert.Single(map);
        Assert.True(e.MoveNext());   // a failed add changes nothing, not even the enumerators' generation

        Assert.Throws<KeyNotFoundException>(() => map["x"]);
        Assert.False(map.TryGetValue("x", out var missing));
        Assert.Null(missing);
        Assert.True(map.ContainsValue("v"));
        Assert.False(map.ContainsValue("w"));
        // A null key is refused by reads, writes, removal and TryGetValue alike, with the
        // parameter named "key"; TryGetValue does not just return false for it.
        foreach (var call in new Action[] { () => _ = map[null!], () => map.Add(null!, ""), () => map.ContainsKey(null!), () => map.Remove(null!), () => map.TryGetValue(null!, out _), () => map[null!] = "" })
            Assert.Equal("key", Assert.Throws<ArgumentNullException>(call).ParamName);

        map.Clear();
        Assert.Empty(map);
        Assert.Empty(map.Keys);
        // Adding "k" again would throw as a duplicate if Clear had left the old entry reachable
        // through its chain.
        map.Add("k", "again");
        Assert.Equal("again", map["k"]);
    }

    [Fact]
    public void Enumerators_fail_once_the_map_changes_while_the_cursor_carries_on()
    {
        var map = new HashMap<int, int> { { 1, 1 }, { 2, 2 }, { 3, 3 } };
        var e = map.GetEnumerator();
        Assert.True(e.MoveNext());
        // Adds a fourth key behind the enumerator's back; from then on its MoveNext, Reset and
        // both forms of Current throw.
        map[4] = 4;
        foreach (var step in new Action[] { () => e.MoveNext(), () => e.Reset(), () => _ = e.Current, () => _ = ((IEnumerator)e).Current })
            Assert.Equal("out of sync", Assert.Throws<InvalidOperationException>(step).Message);
        // Storing the same value under an existing key also counts as a change, so the loop fails
        // when it asks for its second key.
        Assert.Throws<InvalidOperationException>(() => { foreach (var k in map.Keys) map[k] = k; });

        var seen = new List<int>();
        // The map's own cursor tolerates changes. Key 3 is removed while the cursor stands on 1,
        // so the walk passes over the emptied slot and yields 1, 2, 4.
        map.Begin();
        while (map.Next())
        {
            seen.Add(map.Key);
            if (map.Key == 1) map.Remove(3);
        }
        Assert.Equal(new[] { 1, 2, 4 }, seen);

        var d = map.GetEnumerator();
        d.Dispose();
        Assert.Throws<ObjectDisposedException>(() => d.MoveNext());
    }

    [Fact]
    public void Untyped_current_is_checked_the_typed_pair_is_not()
    {
        var map = new HashMap<string, int> { { "a", 1 } };
        // Through IDictionary, Key and Entry throw before the first MoveNext and after the last
        // one, and Current is a DictionaryEntry.
        IDictionaryEnumerator e = ((IDictionary)map).GetEnumerator();
        Assert.Equal("Current is not valid", Assert.Throws<InvalidOperationException>(() => e.Key).Message);
        Assert.True(e.MoveNext());
        Assert.Equal(new DictionaryEntry("a", 1), e.Current);
        Assert.Equal(("a", 1), ((string)e.Key, (int)e.Value!));
        Assert.False(e.MoveNext());
        Assert.Throws<InvalidOperationException>(() => e.Entry);
        Assert.Throws<InvalidOperationException>(() => ((IEnumerator)map.GetEnumerator()).Current);

        // The typed Current does no position check: before the first MoveNext it gives the default
        // pair instead of throwing.
        var typed = map.GetEnumerator();
        Assert.Equal(default, typed.Current);
        // An enumerator got through the generic interface boxes a KeyValuePair as its untyped
        // Current, where the IDictionary one above gives a DictionaryEntry.
        IEnumerator<KeyValuePair<string, int>> generic = ((IEnumerable<KeyValuePair<string, int>>)map).GetEnumerator();
        Assert.True(generic.MoveNext());
        Assert.Equal(KeyValuePair.Create("a", 1), ((IEnumerator)generic).Current);
    }

    [Fact]
    public void The_iteration_cursor_is_used_only_inside_a_walk()
    {
        var map = new HashMap<string, int> { { "a", 1 }, { "b", 2 } };
        // The cursor has distinct failures. Outside a walk, Key and Value throw
        // InvalidOperationException; inside one but not on a live entry, they throw
        // IndexOutOfRangeException.
        Assert.Equal("Key must access in iterator", Assert.Throws<InvalidOperationException>(() => map.Key).Message);
        Assert.Equal("Value must access in iterator", Assert.Throws<InvalidOperationException>(() => map.Value).Message);
        map.Begin();
        Assert.Equal("iterator invalid", Assert.Throws<IndexOutOfRangeException>(() => map.Key).Message);
        Assert.True(map.Next());
        Assert.Equal(("a", 1), (map.Key, map.Value));
        // Removing the current entry leaves the cursor on an empty slot, so Value throws, yet Next
        // can still move on to "b".
        map.Remove("a");
        Assert.Throws<IndexOutOfRangeException>(() => map.Value);
        Assert.True(map.Next());
        Assert.Equal("b", map.Key);
        // A Next that returns false also ends the walk, so Key fails as it did before Begin.
        Assert.False(map.Next());
        Assert.Throws<InvalidOperationException>(() => map.Key);
    }

    /// <summary>
    /// Rows hold index, array length and expected error for a map of two entries. Index 2 in a
    /// length of 3 leaves one free place for two entries, and index 4 lies beyond the array
    /// altogether.
    /// </summary>
    public static TheoryData<int, int, string> CopyFailures => new()
    {
        { -1, 3, "index" },
        { 4, 3, "index larger than largest valid index of array" },
        { 2, 3, "Destination array cannot hold the requested elements!" },
        { 0, 1, "Destination array cannot hold the requested elements!" },
    };

    [Theory]
    [MemberData(nameof(CopyFailures))]
    public void CopyTo_checks_the_target(int index, int length, string error)
    {
        var map = new HashMap<int, int> { { 1, 1 }, { 2, 2 } };
        var e = Assert.ThrowsAny<ArgumentException>(() => map.CopyTo(new KeyValuePair<int, int>[length], index));
        // The "index" row is matched against the parameter name, the others against part of the
        // message.
        Assert.Contains(error, error == "index" ? e.ParamName : e.Message);
        Assert.ThrowsAny<ArgumentException>(() => map.Keys.CopyTo(new int[length], index));
        Assert.ThrowsAny<ArgumentException>(() => ((ICollection)map).CopyTo(new object[length], index));
    }

    [Fact]
    public void Copies_fill_typed_entry_and_object_arrays()
    {
        var map = new HashMap<string, int> { { "a", 1 }, { "b", 2 } };
        // Copying from index 1 must leave element 0 untouched, so the expected array starts with a
        // default pair.
        var pairs = new KeyValuePair<string, int>[3];
        map.CopyTo(pairs, 1);
        Assert.Equal(new[] { default, KeyValuePair.Create("a", 1), KeyValuePair.Create("b", 2) }, pairs);
        // The untyped CopyTo picks the element form from the array's type: DictionaryEntry[]
        // receives entries, object[] receives boxed KeyValuePairs, and string[] can hold neither
        // and is refused.
        var entries = new DictionaryEntry[2];
        ((ICollection)map).CopyTo(entries, 0);
        Assert.Equal(new DictionaryEntry("b", 2), entries[1]);
        var objects = new object[2];
        ((ICollection)map).CopyTo(objects, 0);
        Assert.Equal(KeyValuePair.Create("a", 1), objects[0]);
        var keys = new object[2];
        ((ICollection)map.Keys).CopyTo(keys, 0);
        Assert.Equal(new object[] { "a", "b" }, keys);
        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => map.CopyTo(null!, 0)).ParamName);
        var wrong = Assert.Throws<ArgumentException>(() => ((ICollection)map).CopyTo(new string[2], 0));
        Assert.StartsWith("Cannot copy source collection elements to destination array", wrong.Message);
    }

    [Fact]
    public void Views_are_live_and_read_only()
    {
        var map = new HashMap<string, int> { { "a", 1 } };
        // Both views are taken before "b" is added, so seeing it afterwards shows that they read
        // the map rather than a snapshot.
        ICollection<string> keys = map.Keys;
        ICollection<int> values = map.Values;
        map.Add("b", 2);
        Assert.Equal(2, keys.Count);
        Assert.True(keys.Contains("b"));
        Assert.True(values.Contains(2));
        Assert.True(keys.IsReadOnly);
        foreach (var change in new Action[] { () => keys.Add("c"), () => keys.Remove("a"), keys.Clear, () => values.Add(3), () => values.Remove(1), values.Clear })
            Assert.Equal("this is a read-only collection", Assert.Throws<NotSupportedException>(change).Message);
    }

    [Fact]
    public void The_untyped_interface_checks_types()
    {
        var map = new HashMap<string, int>();
        IDictionary d = map;
        d.Add("a", 1);
        d["b"] = 2;
        Assert.Equal(2, d["b"]);
        // A key of the wrong type cannot be present, so reading gives null, Contains gives false
        // and Remove does nothing; Add and the setter throw instead.
        Assert.Null(d[5]);
        Assert.False(d.Contains(5));
        Assert.True(d.Contains("a"));
        d.Remove(5);
        d.Remove("a");
        Assert.Single(map);
        Assert.StartsWith("not of type: System.String", Assert.Throws<ArgumentException>(() => d.Add(5, 1)).Message);
        Assert.StartsWith("not of type: System.Int32", Assert.Throws<ArgumentException>(() => d["c"] = "x").Message);
        // Null cannot be an int, so it is rejected as a wrong type, whereas the string-valued map
        // below stores it.
        Assert.StartsWith("not of type: System.Int32", Assert.Throws<ArgumentException>(() => d["c"] = null).Message);
        IDictionary refs = new HashMap<string, string>();
        refs["n"] = null;
        Assert.True(refs.Contains("n"));
        Assert.False(d.IsSynchronized);
        Assert.Same(map, d.SyncRoot);
    }

    [Fact]
    public void Constructors_from_maps_and_from_key_and_value_lists()
    {
        var src = new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 };
        // The comparer is the one passed in, not the source's, so "Y" finds the entry copied from
        // "y".
        var copy = new HashMap<string, int>(src, StringComparer.OrdinalIgnoreCase);
        Assert.Equal(2, copy["Y"]);
        Assert.Same(StringComparer.OrdinalIgnoreCase, copy.Comparer);
        // The cast selects the dictionary overload, since a bare null would not say which
        // constructor is meant.
        Assert.Equal("mapContainer", Assert.Throws<ArgumentNullException>(() => new HashMap<string, int>((IDictionary<string, int>)null!)).ParamName);

        // Keys and values are paired by position, so lists of unequal length are refused rather
        // than cut to the shorter one.
        var pairs = new HashMap<string, int>(new[] { "a", "b", "c" }, new[] { 1, 2, 3 });
        Assert.Equal(new[] { "a", "b", "c" }, KeysOf(pairs));
        var e = Assert.Throws<ArgumentException>(() => new HashMap<string, int>(new[] { "a" }, new[] { 1, 2 }));
        Assert.Equal("Key of the number not equal to value of the number", e.Message);
    }

    /// <summary>Exposes the restore constructor.</summary>
    sealed class Restored : HashMap<string, int>
    {
        public Restored(SerializationInfo info) : base(info, default) { }
    }

    // Named serialization entries are only made by the platform's (obsolete) formatter path; the map's
    // save and restore are specified over them, so the test builds them directly.
#pragma warning disable SYSLIB0050
    static SerializationInfo NewInfo() => new(typeof(HashMap<string, int>), new FormatterConverter());
#pragma warning restore SYSLIB0050

    [Fact]
    public void Saved_maps_restore_with_their_pairs_comparer_and_a_later_version()
    {
        var map = new HashMap<string, int>(StringComparer.OrdinalIgnoreCase);
        // Thirty entries force growth past the default 12 buckets, and removing "k3" leaves a gap
        // that the saved pairs must skip.
        for (int i = 0; i < 30; i++) map.Add("k" + i, i);
        map.Remove("k3");
        var info = NewInfo();
        map.GetObjectData(info, default);
        Assert.Equal(map.BucketCount, info.GetInt32("HashSize"));

        var back = new Restored(info);
        // The pairs are checked only after this call, which completes what the constructor began;
        // "K7" then finds "k7" only if the comparer came back too.
        back.OnDeserialization(null);
        Assert.Equal(KeysOf(map), KeysOf(back));
        Assert.Equal(7, back["K7"]);
        Assert.Same(StringComparer.OrdinalIgnoreCase, back.Comparer);
        Assert.Equal(map.BucketCount, back.BucketCount);
        var before = back.GetEnumerator();
        back.OnDeserialization(null);   // the saved entries were dropped: a second call changes nothing
        Assert.True(before.MoveNext());
    }

    [Fact]
    public void Restoring_reads_entries_in_any_order_and_makes_at_least_10_buckets()
    {
        // No comparer entry is written here, so the restored map has to fall back to the default
        // one.
        var info = NewInfo();
        info.AddValue("KeyValuePairs", new[] { KeyValuePair.Create("b", 2), KeyValuePair.Create("a", 1) });
        // A saved size of 3 is below the minimum of 10 and is raised to it.
        info.AddValue("HashSize", 3);
        info.AddValue("Version", 41);
        var map = new Restored(info);
        map.OnDeserialization(null);
        Assert.Equal(10, map.BucketCount);
        Assert.Equal(new[] { "b", "a" }, KeysOf(map));
        Assert.Same(EqualityComparer<string>.Default, map.Comparer);
        var saved = NewInfo();
        map.GetObjectData(saved, default);
        // Restoring moves the saved version on by one, from 41 to 42.
        Assert.Equal(42, saved.GetInt32("Version"));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Random_operations_agree_with_Dictionary(int seed, bool collide)
    {
        // The fixed seed makes a run repeatable. Colliding runs draw from 40 keys instead of 400,
        // so chains stay long and the same keys are hit again and again.
        var rng = new Random(seed);
        IEqualityComparer<string> cmp = collide ? new OneBucket() : EqualityComparer<string>.Default;
        var map = new HashMap<string, int>(cmp);
        var reference = new Dictionary<string, int>();
        for (int step = 0; step < 4000; step++)
        {
            var key = "k" + rng.Next(collide ? 40 : 400);
            int value = rng.Next(1000);
            // Out of ten draws, three add, two set, two remove, one looks up and one searches by
            // value; the last clears both maps one time in fifty, about 8 times in 4000 steps.
            switch (rng.Next(10))
            {
                case 0 or 1 or 2:
                    bool had = reference.ContainsKey(key);
                    if (had) Assert.Throws<ArgumentException>(() => map.Add(key, value));
                    else { map.Add(key, value); reference.Add(key, value); }
                    break;
                case 3 or 4:
                    map[key] = value; reference[key] = value;
                    break;
                case 5 or 6:
                    Assert.Equal(reference.Remove(key), map.Remove(key));
                    break;
                case 7:
                    Assert.Equal(reference.TryGetValue(key, out var expected), map.TryGetValue(key, out var got));
                    // On a miss both sides must give 0, so the out value is compared whether or
                    // not the key was found.
                    Assert.Equal(expected, got);
                    break;
                case 8:
                    Assert.Equal(reference.ContainsValue(value), map.ContainsValue(value));
                    break;
                default:
                    if (rng.Next(50) == 0) { map.Clear(); reference.Clear(); }
                    break;
            }
            Assert.Equal(reference.Count, map.Count);
        }
        // Dictionary promises no order, so both sides are sorted by key; the cursor's order is
        // then checked against the map's own enumeration.
        Assert.Equal(reference.OrderBy(p => p.Key), map.OrderBy(p => p.Key));
        var walked = new List<string>();
        map.Begin();
        while (map.Next()) walked.Add(map.Key);
        Assert.Equal(KeysOf(map), walked);
    }

    [Fact]
    public void Growth_sizes_are_ascending_primes()
    {
        Assert.All(HashPrimes.List, p => Assert.True(HashPrimes.IsPrime(p), p + " is not prime"));
        Assert.Equal(HashPrimes.List.OrderBy(p => p), HashPrimes.List);
        // A listed prime is returned as it is, while asking for one more must give a larger number
        // that is prime as well.
        Assert.Equal(7199369, HashPrimes.ToPrime(7199369));
        int above = HashPrimes.ToPrime(7199370);
        Assert.True(above > 7199369 && HashPrimes.IsPrime(above));
    }

    [Fact]
    public void MultiKeyDictionary_makes_inner_maps_only_through_its_indexer()
    {
        var d = new MultiKeyDictionary<string, int, string>();
        // Asking about a missing outer key must not create its inner map, hence the emptiness
        // check; reading d["a"] does create and keep one, so later reads return the same instance.
        Assert.False(d.ContainsKey("a", 1));
        Assert.Empty(d);
        var inner = d["a"];
        Assert.Empty(inner);
        Assert.Single(d);
        inner[1] = "x";
        Assert.True(d.ContainsKey("a", 1));
        Assert.False(d.ContainsKey("a", 2));
        Assert.Same(inner, d["a"]);
    }
}
