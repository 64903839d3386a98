namespace Kestrel.Lua;

/// <summary>The list and map types a Lua table converts to, and making them from what the table held.</summary>
internal static class Collections
{
    static readonly Dictionary<Type, Type?> s_listElements = new();
    static readonly Dictionary<Type, (Type, Type)?> s_mapTypes = new();

    /// <summary>The element type when <paramref name="t"/> is List&lt;T&gt; or one of the list interfaces it implements.</summary>
    public static Type? ListElement(Type t)
    {
        lock (s_listElements)
        {
            if (s_listElements.TryGetValue(t, out var known)) return known;
            Type? e = null;
            if (t.IsGenericType)
            {
                var d = t.GetGenericTypeDefinition();
                if (d == typeof(List<>) || d == typeof(IList<>) || d == typeof(ICollection<>) || d == typeof(IEnumerable<>) ||
                    d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>))
                    e = t.GetGenericArguments()[0];
            }
            s_listElements[t] = e;
            return e;
        }
    }

    /// <summary>The key and value types when <paramref name="t"/> is Dictionary&lt;K, V&gt; or one of its map interfaces.</summary>
    public static (Type Key, Type Value)? MapTypes(Type t)
    {
        lock (s_mapTypes)
        {
            if (s_mapTypes.TryGetValue(t, out var known)) return known;
            (Type, Type)? kv = null;
            if (t.IsGenericType)
            {
                var d = t.GetGenericTypeDefinition();
                if (d == typeof(Dictionary<,>) || d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>))
                {
                    var a = t.GetGenericArguments();
                    kv = (a[0], a[1]);
                }
            }
            s_mapTypes[t] = kv;
            return kv;
        }
    }

    public static object NewList(Type element, Array items) =>
        Activator.CreateInstance(typeof(List<>).MakeGenericType(element), items)!;
}
