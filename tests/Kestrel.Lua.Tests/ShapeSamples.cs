[assembly: Kestrel.Lua.LuaExport(typeof(Kestrel.Lua.Tests.Samples.Holder), typeof(Kestrel.Lua.Tests.Samples.Widget),
    typeof(Kestrel.Lua.Tests.Samples.Part), Group = "Samples")]

namespace Kestrel.Lua.Tests.Samples;

// Types for the tests of Lua-shaped values: collections, params, type arguments and exact types.

public class Part
{
    public string Name { get; set; } = "part";
}

/// <summary>Not on the export list, derived from an exported type.</summary>
public class Gear : Part
{
    public int Teeth { get; set; } = 12;
    public int Turn(int by) => Teeth += by;
}

/// <summary>Not on the export list, two steps below the exported base.</summary>
public sealed class SmallGear : Gear
{
    public string Size => "small";
}

public class Widget
{
    public readonly List<Part> Parts = new();

    public Widget() { }

    public Widget(string name, params Type[] kinds)
    {
        Name = name;
        foreach (var k in kinds) Parts.Add((Part)Activator.CreateInstance(k)!);
    }

    public string Name = "widget";

    public T? Find<T>() where T : Part => Parts.OfType<T>().FirstOrDefault();

    public T[] FindAll<T>() where T : Part => Parts.OfType<T>().ToArray();

    public T Add<T>() where T : Part, new()
    {
        var p = new T();
        Parts.Add(p);
        return p;
    }

    public static T Make<T>() where T : Part, new() => new();

    public string KindOf(Type t) => t.Name;
}

public class Holder
{
    public double[] Values = { 10, 20, 30 };
    public List<string> Names { get; set; } = new() { "a", "b" };
    public Dictionary<string, int> Scores { get; set; } = new() { ["x"] = 1 };
    public Part?[] WithHoles = { new Part(), null, new Part { Name = "third" } };
    public IEnumerable<int> Evens => Enumerable.Range(1, 6).Where(i => i % 2 == 0);

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public static int Count(params Type[] kinds) => kinds.Length;

    public static double Sum(double[] values) => values.Sum();

    public static int Total(IList<int> values) => values.Sum();

    /// <summary>Fills what it is given, as corner and raycast queries do.</summary>
    public static void Fill(double[] into)
    {
        for (int i = 0; i < into.Length; i++) into[i] = i * 2;
    }

    public static void Refill(List<string> into)
    {
        into.Clear();
        into.Add("only");
    }

    public static object Echo(object o) => o;
}
