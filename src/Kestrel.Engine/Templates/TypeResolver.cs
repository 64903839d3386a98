namespace Kestrel.Engine;

/// <summary>Finds component types by full name in the loaded assemblies (types of assemblies loaded later are found too).</summary>
internal static class TypeResolver
{
    static readonly object s_lock = new();
    static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);

    public static Type? Find(string fullName)
    {
        lock (s_lock)
        {
            if (s_types.TryGetValue(fullName, out var t)) return t;
            // Each assembly is asked for the name directly (a metadata lookup), so no assembly's whole type
            // list is read; misses are not remembered, since the type's assembly may load later.
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (a.IsDynamic) continue;
                Type? found;
                try { found = a.GetType(fullName, throwOnError: false); }
                catch (Exception e) when (e is System.IO.FileLoadException or BadImageFormatException) { continue; }
                if (found is null || !typeof(Component).IsAssignableFrom(found) || found.IsAbstract || found.ContainsGenericParameters) continue;
                s_types[fullName] = found;
                return found;
            }
            return null;
        }
    }
}
