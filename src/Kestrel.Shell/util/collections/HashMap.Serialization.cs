/*
 * Saves the map as a flat array of pairs plus its settings, and restores it in two steps. The
 * restore constructor only stores the entries, so the arrays stay null until OnDeserialization
 * runs. That method then builds empty arrays and adds the pairs again, which computes hashes and
 * chains afresh.
 */
using System.Runtime.Serialization;

namespace Kestrel;

// Save and restore through four named entries: "Version", "Comparer", "HashSize" and "KeyValuePairs".
public partial class HashMap<TKey, TValue> : ISerializable, IDeserializationCallback
{
    // The saved entries, held from the restore constructor until the restore completes.
    SerializationInfo? serialization_info;

    /// <summary>Keeps the saved entries; the map is rebuilt from them in <see cref="OnDeserialization"/>.</summary>
    protected HashMap(SerializationInfo info, StreamingContext context) => serialization_info = info;

    public virtual void GetObjectData(SerializationInfo info, StreamingContext context)
    {
        ArgumentNullException.ThrowIfNull(info);
        var pairs = new KeyValuePair<TKey, TValue>[Count];
        CopyTo(pairs, 0);
        info.AddValue("Version", generation);
        info.AddValue("Comparer", hcp);
        info.AddValue("HashSize", table.Length);
        info.AddValue("KeyValuePairs", pairs);
    }

    public virtual void OnDeserialization(object? sender)
    {
        var info = serialization_info;
        // Null for a map built normally or already restored, so a repeated call changes nothing.
        if (info is null) return;
        int version = 0, hashSize = 0;
        IEqualityComparer<TKey>? comparer = null;
        KeyValuePair<TKey, TValue>[]? pairs = null;
        foreach (SerializationEntry entry in info)
        {
            switch (entry.Name)
            {
                case "Version": version = Convert.ToInt32(entry.Value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "Comparer": comparer = entry.Value as IEqualityComparer<TKey>; break;
                case "HashSize": hashSize = Convert.ToInt32(entry.Value, System.Globalization.CultureInfo.InvariantCulture); break;
                case "KeyValuePairs": pairs = entry.Value as KeyValuePair<TKey, TValue>[]; break;
            }
        }
        hcp = comparer ?? EqualityComparer<TKey>.Default;
        // The saved size is used directly as the bucket count: 12 gives 12 again, while a missing
        // or smaller size gives 10.
        InitArrays(Math.Max(hashSize, INITIAL_SIZE));
        count = 0;
        if (pairs is not null)
            foreach (var pair in pairs) Add(pair.Key, pair.Value);
        // Set after the adds because each of them raises generation too.
        generation = version + 1;
        serialization_info = null;
    }
}
