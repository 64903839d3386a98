/*
 * Supplies the .NET types that the binding tests use from Lua. The assembly attribute puts Calc,
 * Shape, Circle and Mode on the export list, while Hidden stays off it to exercise reflection.
 * Scripts name these types and members in strings, so a rename compiles and fails only when the
 * tests run.
 */
using System.Numerics;
using Kestrel.Engine;

[assembly: Kestrel.Lua.LuaExport(typeof(Kestrel.Lua.Tests.Samples.Calc), typeof(Kestrel.Lua.Tests.Samples.Shape), typeof(Kestrel.Lua.Tests.Samples.Circle), typeof(Kestrel.Lua.Tests.Samples.Mode))]

namespace Kestrel.Lua.Tests.Samples;

// Types bound by the generator for the binding tests.

public enum Mode { Off = 0, On = 1, Auto = 5 }

/// <summary>
/// Lets a test pass a Lua function where C# wants a delegate; what the function returns has to
/// convert to int.
/// </summary>
public delegate int Counter(int step);

public static class Calc
{
    /// <summary>
    /// Each overload returns a tag for its parameter types, so a test can tell which one ran.
    /// </summary>
    public static string Pick(int a, int b) => "int,int";
    public static string Pick(float a, float b) => "float,float";
    public static string Pick(string a) => "string";
    public static string Pick(Shape s) => "shape";
    public static string Pick(Circle c) => "circle";
    public static string Pick(object o) => "object";

    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// The incoming remainder is overwritten without being read. A zero b throws at the first
    /// statement, before either result is set.
    /// </summary>
    public static bool Divide(int a, int b, out int quotient, ref int remainder)
    {
        remainder = a % b;
        quotient = a / b;
        return true;
    }

    public static string Greet(string name, string greeting = "hello") => greeting + " " + name;

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static int Scale { get; set; } = 2;
    public static readonly string Version = "1.0";
    /// <summary>
    /// The attribute limits scripts only; C# code can still assign the field.
    /// </summary>
    [Kestrel.Lua.LuaReadOnly] public static int Locked = 7;
    public static Mode CurrentMode = Mode.On;

    public static Vector3 Cross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);
    public static Color Dim(Color c) => new(c.r / 2, c.g / 2, c.b / 2, c.a);

    /// <summary>
    /// Steps run from 1 to times inclusive, and a count of zero or less returns 0 without a call.
    /// </summary>
    public static int RunCounter(Counter c, int times)
    {
        int total = 0;
        for (int i = 1; i <= times; i++) total += c(i);
        return total;
    }

    public static object? Echo(object? o) => o;

    /// <summary>
    /// Lua numbers arrive as boxed doubles, so the value must be unboxed as double before the cast
    /// to int; unboxing straight to int would throw.
    /// </summary>
    public static int CallLua(LuaFunction f, int x) => (int)(double)f.Call(x)[0]!;

    public static event Action<string>? Announced;

    public static void Announce(string text) => Announced?.Invoke(text);
}

public class Shape
{
    public string Name { get; set; } = "shape";
    public virtual double Area() => 0;
    /// <summary>
    /// A public field, where Name is a property, so that both kinds of member are bound.
    /// </summary>
    public int Sides;
    public event Action<Shape>? Changed;
    public void Touch() => Changed?.Invoke(this);
    public Shape Self() => this;
}

public class Circle : Shape
{
    /// <summary>
    /// Runs after Shape's initialiser and replaces its name "shape"; the other constructor chains
    /// here for the same reason.
    /// </summary>
    public Circle() => Name = "circle";
    public Circle(double radius) : this() => Radius = radius;
    public double Radius { get; set; } = 1;
    public override double Area() => Math.PI * Radius * Radius;
    /// <summary>
    /// Zero-based in C# and computed without a bounds check: index 2 at radius 3 gives 6.
    /// </summary>
    public double this[int i] => i * Radius;
}

/// <summary>Not on the export list: reached through the reflective path.</summary>
public class Hidden
{
    public static int Twice(int x) => x * 2;
    public static string Twice(string s) => s + s;
    public int Value { get; set; } = 3;
    public static int Counter;
    public Hidden() { }
    public Hidden(int value) => Value = value;
    /// <summary>
    /// Changes Value and returns the new total.
    /// </summary>
    public int Add(int d) => Value += d;
}
