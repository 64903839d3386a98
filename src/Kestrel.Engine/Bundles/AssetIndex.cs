namespace Kestrel.Engine;

/// <summary>
/// Finds a bundle's entries by name: its path in the bundle, the path without extension, the file name, or the
/// file name without extension, tried in that order, ignoring case. Among equal matches the table's order wins.
/// </summary>
internal sealed class AssetIndex
{
    readonly BundleEntry[] m_Entries;
    readonly Dictionary<string, List<int>>[] m_Maps = [new(), new(), new(), new()];

    public AssetIndex(BundleEntry[] entries)
    {
        m_Entries = entries;
        for (int i = 0; i < entries.Length; i++)
        {
            var path = Normalize(entries[i].Path);
            var file = path[(path.LastIndexOf('/') + 1)..];
            Add(0, path, i);
            Add(1, WithoutExtension(path), i);
            Add(2, file, i);
            Add(3, WithoutExtension(file), i);
        }
    }

    void Add(int map, string key, int index)
    {
        if (!m_Maps[map].TryGetValue(key, out var list)) m_Maps[map][key] = list = new List<int>(1);
        list.Add(index);
    }

    /// <summary>The first entry of that name whose asset is a <paramref name="type"/>, or -1.</summary>
    public int Find(string name, Type type)
    {
        var key = Normalize(name);
        foreach (var map in m_Maps)
        {
            if (!map.TryGetValue(key, out var list)) continue;
            foreach (int i in list)
                if (type.IsAssignableFrom(m_Entries[i].Type.ClrType())) return i;
        }
        return -1;
    }

    public static string Normalize(string name) => name.Trim().Replace('\\', '/').ToLowerInvariant();

    static string WithoutExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') ? path[..dot] : path;
    }
}
