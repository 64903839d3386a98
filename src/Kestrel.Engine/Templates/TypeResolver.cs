using System.Reflection;

namespace Kestrel.Engine;

/// <summary>Finds component types by full name in the loaded assemblies (types of assemblies loaded later are found too).</summary>
internal static class TypeResolver
{
    static readonly object s_lock = new();
    static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> s_scanned = new();

    public static Type? Find(string fullName)
    {
        lock (s_lock)
        {
            if (s_types.TryGetValue(fullName, out var t)) return t;
            // Only assemblies loaded since the last miss are read.
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (a.IsDynamic || !s_scanned.Add(a)) continue;
                foreach (var type in ComponentTypes(a)) s_types.TryAdd(type.FullName!, type);
            }
            return s_types.GetValueOrDefault(fullName);
        }
    }

    static IEnumerable<Type> ComponentTypes(Assembly a)
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        return types.Where(t => t.FullName is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters);
    }
}
