[assembly: Kestrel.Lua.LuaExport(typeof(Kestrel.Bench.Lua.BenchMath), typeof(Kestrel.Bench.Lua.BenchObject))]

namespace Kestrel.Bench.Lua;

/// <summary>The static methods each binding calls from a Lua loop.</summary>
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;

    public static object? Echo(object? o) => o;
}

/// <summary>The object whose property the Lua loops read and write.</summary>
public sealed class BenchObject
{
    public double Value { get; set; }

    /// <summary>An engine array of 100 numbers, as scripts are handed arrays: a table read from 1.</summary>
    public double[] Values { get; } = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();
}

/// <summary>The same object for the peer that needs its own generated wrapper.</summary>
[global::Lua.LuaObject]
public sealed partial class CsBenchObject
{
    [global::Lua.LuaMember("Value")]
    public double Value { get; set; }
}
