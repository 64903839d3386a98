using System.Reflection;

namespace Kestrel.Engine;

/// <summary>Finds component types by full name in the loaded assemblies (types of assemblies loaded later are found too).</summary>
internal static class TypeResolver
{
    static readonly object s_lock = new();
    static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    static int s_scannedAssemblies;

    public static Type? Find(string fullName)
    {
        lock (s_lock)
        {
            if (s_types.TryGetValue(fullName, out var t)) return t;
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (assemblies.Length == s_scannedAssemblies) return null;
            s_scannedAssemblies = assemblies.Length;
            foreach (var a in assemblies)
            {
                if (a.IsDynamic) continue;
                foreach (var type in ExportedComponentTypes(a)) s_types.TryAdd(type.FullName!, type);
            }
            return s_types.GetValueOrDefault(fullName);
        }
    }

    static IEnumerable<Type> ExportedComponentTypes(Assembly a)
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        return types.Where(t => t.FullName is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters);
    }
}
