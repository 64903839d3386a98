/*
 * Tests how values change shape between C# and Lua, using the Holder, Widget and Part samples. The
 * constructor binds the exported types and shortens their class tables to the globals H, W and
 * Part, which the scripts rely on. Most tests run a script and compare the returned values, with
 * numbers as doubles; others look at the C# object the script changed or at the error it raised.
 * The last two cover CallFunction and print.
 */
using Kestrel.Engine;
using Kestrel.Lua.Generated;
using Kestrel.Lua.Tests.Samples;

namespace Kestrel.Lua.Tests;

/// <summary>Values as scripts expect them: 1-based sequences, params as trailing arguments, types as arguments.</summary>
public class ShapeTests : LuaFixture
{
    public ShapeTests()
    {
        // Binding comes first because the next line reads the class tables it creates.
        LuaBinder.Bind(Lua);
        Lua.DoString("H = Kestrel.Lua.Tests.Samples.Holder; W = Kestrel.Lua.Tests.Samples.Widget; Part = Kestrel.Lua.Tests.Samples.Part");
    }

    [Fact]
    public void Arrays_lists_and_maps_are_tables_read_from_1_with_length_and_ipairs()
    {
        Lua["h"] = new Holder();
        var r = Lua.DoString("""
            local v = h.Values
            local sum, seen = 0, 0
            for i, x in ipairs(v) do sum = sum + x * i; seen = seen + 1 end
            local names = h.Names
            local evens = h.Evens
            return #v, v[1], v[3], v[0], sum, seen, #names, names[2], h.Scores.x, #evens, evens[3]
            """);
        // The sum weights each value by its index: 10 * 1 + 20 * 2 + 30 * 3 = 140, which proves
        // that ipairs starts at 1. Index 0 is nil, and evens[3] is 6 from 2, 4, 6.
        Assert.Equal(new object?[] { 3.0, 10.0, 30.0, null, 140.0, 3.0, 2.0, "b", 1.0, 3.0, 6.0 }, r);

        // An array with empty slots keeps them as nils at their places.
        Assert.Equal(new object?[] { "part", null, "third" }, Lua.DoString("local p = h.WithHoles return p[1].Name, p[2], p[3].Name"));

        // Tables go the other way for arrays, lists and maps; a table that does not fit picks no overload.
        Lua.DoString("h.Values = { 1, 2 }; h.Names = { 'z' }; h.Scores = { y = 5 }");
        // Reading the global gives back the C# object, so the checks below see what the script
        // assigned.
        var holder = (Holder)Lua["h"]!;
        Assert.Equal(new[] { 1.0, 2.0 }, holder.Values);
        Assert.Equal(new[] { "z" }, holder.Names);
        Assert.Equal(5, holder.Scores["y"]);
        Assert.Equal(new object?[] { 6.0, 6.0 }, Lua.DoString("return H.Sum({ 1, 2, 3 }), H.Total({ 1, 2, 3 })"));
        var e = Assert.Throws<LuaException>(() => Lua.DoString("H.Sum({ 1, 'x' })"));
        Assert.Contains("invalid arguments to method: Kestrel.Lua.Tests.Samples.Holder.Sum", e.Message);
    }

    [Fact]
    public void Tables_given_to_methods_that_fill_them_receive_the_results()
    {
        var r = Lua.DoString("""
            local t = { 9, 9, 9 }
            H.Fill(t)
            local l = { 'a', 'b', 'c' }
            H.Refill(l)
            return t[1], t[2], t[3], #l, l[1], l[2]
            """);
        // Refill leaves one element where the table had three, so the old entries must be cleared
        // too: the length is 1 and l[2] is nil.
        Assert.Equal(new object?[] { 0.0, 2.0, 4.0, 1.0, "only", null }, r);
    }

    [Fact]
    public void Params_take_plain_trailing_arguments_or_one_table()
    {
        // A class table is a Lua table as well, yet H.Count(Part) must count it as one type and
        // not unpack it as the argument list; { Part, Part } is unpacked and gives 2.
        Assert.Equal(new object?[] { "a-b-c", "a-b", "", 2.0, 0.0, 1.0, 2.0 }, Lua.DoString("""
            return H.Join('-', 'a', 'b', 'c'), H.Join('-', { 'a', 'b' }), H.Join('-'), H.Count(typeof(Part), Part), H.Count(),
              H.Count(Part), H.Count({ Part, Part })
            """));
        // Constructors too: the scene-object form New(name, typeof(A), typeof(B)).
        var w = (Widget)Lua.DoString("return W.New('w', Part, typeof(Part))")[0]!;
        Assert.Equal(("w", 2), (w.Name, w.Parts.Count));
        // The number 5 is refused for a string parameter, although Lua itself would convert it.
        Assert.Throws<LuaException>(() => Lua.DoString("H.Join('-', 'a', 5)"));
    }

    [Fact]
    public void Generic_operations_take_the_type_first_as_typeof_or_a_class_table()
    {
        // Gear is not on the export list, so it is looked up by its full name.
        Lua.DoString("Gear = Reflect.Type('Kestrel.Lua.Tests.Samples.Gear')");
        var r = Lua.DoString("""
            local w = W.New()
            local p = w:Add(Part)
            local g = w:Add(typeof('Kestrel.Lua.Tests.Samples.Gear'))
            local all = w:FindAll(Part)
            return w:Find(Gear) == g, #all, all[1] == p, w:Find(typeof(Part)) == p, W.Make(Part).Name, w:KindOf(Part)
            """);
        // FindAll(Part) gives 2 because a Gear is also a Part, and Find(Part) returns p because it
        // was added first.
        Assert.Equal(new object?[] { true, 2.0, true, true, "part", "Part" }, r);
        // Holder is a type but not a Part, so it breaks the constraint of Add and gets an error of
        // its own. The string 'Part' further down is no type at all, so there the overload choice
        // fails.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("W.New():Add(H)"));
        Assert.Contains("cannot be the type of Kestrel.Lua.Tests.Samples.Widget.Add", e.Message);
        e = Assert.Throws<LuaException>(() => Lua.DoString("W.New():Find('Part')"));
        Assert.Contains("invalid arguments to method: Kestrel.Lua.Tests.Samples.Widget.Find", e.Message);
    }

    /// <summary>
    /// SmallGear derives from Gear, which derives from the exported Part. Both orders are tried:
    /// the class looked up by name before an object arrives, and the object arriving first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_of_an_unbound_type_shows_its_own_members_and_its_bound_bases(bool classLookedUpFirst)
    {
        if (classLookedUpFirst) Lua.DoString("Reflect.Class('Kestrel.Lua.Tests.Samples.SmallGear')");
        Lua["g"] = new SmallGear();
        // Turn(3) raises Teeth from 12 to 15 and returns it; g.Teeth is evaluated afterwards and
        // so reads 15 too.
        Assert.Equal(new object?[] { "small", 15.0, 15.0, "part", true }, Lua.DoString("""
            return g.Size, g:Turn(3), g.Teeth, g.Name, getmetatable(g).__name == 'Kestrel.Lua.Tests.Samples.SmallGear'
            """));
        var e = Assert.Throws<LuaException>(() => Lua.DoString("return g.Nope"));
        Assert.Contains("'Nope' does not exist on Kestrel.Lua.Tests.Samples.SmallGear", e.Message);
    }

    [Fact]
    public void The_call_bridge_finds_functions_a_class_style_table_reaches_through_its_metatable()
    {
        Lua.DoString("""
            local GameClass = {}
            function GameClass.OnInitOK() return 'from the class' end
            Game = setmetatable({ own = function() return 'own' end }, { __index = GameClass })
            Broken = setmetatable({}, { __index = function() error('no such thing') end })
            """);
        Assert.Equal("from the class", Lua.CallFunction("Game.OnInitOK")![0]);
        Assert.Equal("own", Lua.CallFunction("Game.own")![0]);
        Assert.Null(Lua.CallFunction("Game.Missing"));
        // An __index function that raises counts as "not found", and the stack check below shows
        // that the error leaves nothing behind.
        Assert.Null(Lua.CallFunction("Broken.Anything"));
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void Print_goes_to_the_engine_log_at_information_level_with_the_lua_mark()
    {
        var lines = new List<(LogLevel, string)>();
        void OnLine(LogLevel l, string t) => lines.Add((l, t));
        // The event outlives the test, so the handler is removed in finally even when the script
        // fails.
        Log.LineWritten += OnLine;
        try { Lua.DoString("print('hello', 1, nil, true)"); }
        finally { Log.LineWritten -= OnLine; }
        Assert.Contains((LogLevel.Info, "[lua] hello\t1\tnil\ttrue"), lines);
    }
}
