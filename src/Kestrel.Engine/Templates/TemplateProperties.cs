using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Kestrel.Engine;

/// <summary>
/// Which properties of a component type templates and clones carry: the public, publicly settable properties
/// of value types templates can hold (numbers, bools, texts, enums, vectors, rotations, colours, rectangles),
/// references to assets, scene objects and components, and arrays or lists of those. A transform carries only
/// its local position, rotation and scale (its place in the tree is the tree itself); properties marked
/// <see cref="TemplateIgnoreAttribute"/> and the name, tag and enabled flag (stored apart) are left out.
/// Base-class properties come first, each class's in declaration order.
/// </summary>
internal static class TemplateProperties
{
    static readonly ConcurrentDictionary<Type, IReadOnlyList<PropertyInfo>> s_cache = new();
    static readonly HashSet<string> s_transformOwn = new(StringComparer.Ordinal) { "localPosition", "localRotation", "localScale" };

    public static IReadOnlyList<PropertyInfo> Of(Type componentType) => s_cache.GetOrAdd(componentType, Collect);

    public static PropertyInfo? Find(Type componentType, string name)
    {
        foreach (var p in Of(componentType)) if (p.Name == name) return p;
        return null;
    }

    static IReadOnlyList<PropertyInfo> Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType) chain.Insert(0, t);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<PropertyInfo>();
        // Most derived first, so that a property hidden with "new" is taken from the class that hides it.
        var byClass = new List<List<PropertyInfo>>();
        foreach (var t in Enumerable.Reverse(chain))
        {
            var own = t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(p => Carried(t, p) && seen.Add(p.Name))
                .OrderBy(p => p.MetadataToken)
                .ToList();
            byClass.Insert(0, own);
        }
        foreach (var list in byClass) result.AddRange(list);
        return result;
    }

    static bool Carried(Type declaring, PropertyInfo p)
    {
        if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) return false;
        if (p.IsDefined(typeof(TemplateIgnoreAttribute), true)) return false;
        if (declaring == typeof(Transform) && !s_transformOwn.Contains(p.Name)) return false;
        return IsSupported(p.PropertyType);
    }

    public static bool IsSupported(Type t)
    {
        if (IsElement(t)) return true;
        var element = ElementType(t);
        return element is not null && IsElement(element);
    }

    /// <summary>The element type of an array or List, or null.</summary>
    public static Type? ElementType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    static bool IsElement(Type t)
    {
        var inner = Nullable.GetUnderlyingType(t) ?? t;
        if (inner.IsEnum || IsSimple(inner)) return true;
        return t == inner && typeof(EngineObject).IsAssignableFrom(t) && t != typeof(AssetBundle);
    }

    static bool IsSimple(Type t) =>
        t == typeof(bool) || t == typeof(string) || t == typeof(float) || t == typeof(double) || t == typeof(decimal) ||
        t == typeof(int) || t == typeof(uint) || t == typeof(long) || t == typeof(ulong) ||
        t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) ||
        t == typeof(Color) || t == typeof(Rect);
}
