/*
 * Drives the sample types from Lua and checks what crosses the boundary: overload choice, extra
 * results, errors, members, events, value types and identity. The constructor binds the generated
 * types to the fixture's VM before a test runs its first script. Exported types are reached by
 * their full dotted names, others through Reflect.Class or as objects handed to the VM. Static
 * members of the samples live in the process, not in the VM, so a value written by one test
 * outlasts it.
 */
using Kestrel.Lua.Generated;
using Kestrel.Lua.Tests.Samples;

namespace Kestrel.Lua.Tests;

public class BindingTests : LuaFixture
{
    public BindingTests() => LuaBinder.Bind(Lua);

    /// <summary>
    /// Lua has one number type here, so the value decides: 1 and 2 fit int, while 1.5 rules int out
    /// for the whole call. A Circle is also a Shape and an object, so its row shows that the
    /// closest type wins. A boolean and a table fit only object.
    /// </summary>
    [Theory]
    [InlineData("Calc.Pick(1, 2)", "int,int")]
    [InlineData("Calc.Pick(1.5, 2)", "float,float")]
    [InlineData("Calc.Pick('x')", "string")]
    [InlineData("Calc.Pick(Circle.New())", "circle")]
    [InlineData("Calc.Pick(Shape.New())", "shape")]
    [InlineData("Calc.Pick(true)", "object")]
    [InlineData("Calc.Pick({})", "object")]
    public void Overloads_are_chosen_by_the_run_time_types_of_the_arguments(string call, string expected)
    {
        Lua.DoString("Calc = Kestrel.Lua.Tests.Samples.Calc; Circle = Kestrel.Lua.Tests.Samples.Circle; Shape = Kestrel.Lua.Tests.Samples.Shape");
        Assert.Equal(expected, Eval(call));
    }

    [Fact]
    public void No_matching_overload_raises_the_invalid_arguments_error()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("Kestrel.Lua.Tests.Samples.Calc.Add('a', 'b')", "@call.lua"));
        Assert.Equal("call.lua:1: invalid arguments to method: Kestrel.Lua.Tests.Samples.Calc.Add", e.LuaMessage);
        // Calling with a dot instead of a colon passes no receiver, which is reported like any
        // other mismatch of arguments.
        e = Assert.Throws<LuaException>(() => Lua.DoString("local c = Kestrel.Lua.Tests.Samples.Circle.New() c.Area()"));
        Assert.Contains("invalid arguments to method: Kestrel.Lua.Tests.Samples.Circle.Area", e.LuaMessage);
    }

    [Fact]
    public void In_out_numbers_come_back_as_extra_results()
    {
        // The out parameter takes no argument, so the 0 fills the ref remainder. Results are the
        // return value, then the out and ref values in declaration order: 17 / 5 gives 3,
        // remainder 2.
        var r = Lua.DoString("return Kestrel.Lua.Tests.Samples.Calc.Divide(17, 5, 0)");
        Assert.Equal(new object?[] { true, 3.0, 2.0 }, r);
    }

    [Fact]
    public void Optional_parameters_may_be_left_out()
    {
        Assert.Equal("hello you", Eval("Kestrel.Lua.Tests.Samples.Calc.Greet('you')"));
        Assert.Equal("hi you", Eval("Kestrel.Lua.Tests.Samples.Calc.Greet('you', 'hi')"));
    }

    [Fact]
    public void A_managed_exception_becomes_a_Lua_error_with_its_message()
    {
        var r = Lua.DoString("local ok, e = pcall(Kestrel.Lua.Tests.Samples.Calc.Throw, 'boom') return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("boom", (string)r[1]!);
        // Raised at the script's call site, and the VM carries on.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("\nKestrel.Lua.Tests.Samples.Calc.Throw('deep')", "@site.lua"));
        Assert.Equal("site.lua:2: deep", e.LuaMessage);
        Assert.Equal(3.0, Eval("1 + 2"));
    }

    [Fact]
    public void Lua_errors_cross_back_through_managed_frames_as_Lua_errors()
    {
        // Lua → managed → Lua (fails) → managed exception → Lua error in the outer script.
        var e = Assert.Throws<LuaException>(() =>
            Lua.DoString("return Kestrel.Lua.Tests.Samples.Calc.CallLua(function(x) error('inner ' .. x) end, 4)", "@outer.lua"));
        // The 4 goes from Lua to an int and back to Lua, and still joins the text as "4", without
        // a decimal part.
        Assert.Contains("inner 4", e.LuaMessage);
        Assert.StartsWith("outer.lua:1:", e.LuaMessage);
    }

    [Fact]
    public void Static_fields_and_properties_are_readable_and_writable_where_allowed()
    {
        Lua.DoString("C = Kestrel.Lua.Tests.Samples.Calc; C.Scale = 5");
        Assert.Equal(5, Calc.Scale);
        Assert.Equal("1.0", Eval("C.Version"));
        Assert.Equal(7.0, Eval("C.Locked"));
        Assert.Throws<LuaException>(() => Lua.DoString("C.Version = 'x'"));
        // Locked is an ordinary writable field in C#; its LuaReadOnly attribute is what makes the
        // script's assignment fail.
        Assert.Throws<LuaException>(() => Lua.DoString("C.Locked = 8"));
        Assert.Equal(7, Calc.Locked);
        Lua.DoString("C.CurrentMode = Kestrel.Lua.Tests.Samples.Mode.Auto");
        Assert.Equal(Mode.Auto, Calc.CurrentMode);
        // An enum value reads back as its number, and Auto is 5.
        Assert.Equal(5.0, Eval("C.CurrentMode"));
        // Puts the initial value back, because the static property outlives this test's VM.
        Calc.Scale = 2;
    }

    [Fact]
    public void Instances_have_properties_fields_inherited_methods_and_indexers()
    {
        var r = Lua.DoString(@"
            local c = Kestrel.Lua.Tests.Samples.Circle.New(2)
            c.Radius = 3
            c.Sides = 1
            c.Name = 'disc'
            return c:Area(), c.Radius, c.Sides, c.Name, c[3], c:Self() == c, tostring(c)");
        // Radius was changed to 3 after construction, so the area is 9π, compared to six decimals.
        // The indexer's result is 2 * 3 = 6.
        Assert.Equal(Math.PI * 9, (double)r[0]!, 6);
        // Number indexers are 1-based, like every sequence scripts are handed: c[3] reads this[2].
        Assert.Equal(new object?[] { 3.0, 1.0, "disc", 6.0, true }, r[1..6]);
        Assert.Equal("Kestrel.Lua.Tests.Samples.Circle", r[6]);
        // Reading an unknown member raises an error, where a plain Lua table would give nil.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("return Kestrel.Lua.Tests.Samples.Circle.New().Nope"));
        Assert.Contains("'Nope' does not exist", e.LuaMessage);
    }

    [Fact]
    public void Objects_keep_their_identity_across_the_boundary()
    {
        var shape = new Shape();
        Lua["held"] = shape;
        Assert.Same(shape, Lua.CallFunction("Kestrel.Lua.Tests.Samples.Calc.Echo", shape)![0]);
        Assert.Equal(true, Eval("held == Kestrel.Lua.Tests.Samples.Calc.Echo(held)"));
        // An equality metamethod could satisfy ==, but rawequal bypasses it. This shows that the
        // object comes back as the very same Lua value.
        Assert.Equal(true, Eval("rawequal(held, held:Self())"));
    }

    [Fact]
    public void Value_types_cross_by_value()
    {
        // The x axis crossed with the y axis gives the z axis (0, 0, 1). Dim halves the colour
        // channels and leaves alpha at 1. The returned struct must carry the Vector3 metatable, or
        // the addition and tostring would not work.
        var r = Lua.DoString(@"
            local v = Kestrel.Lua.Tests.Samples.Calc.Cross(Vector3.New(1, 0, 0), Vector3.New(0, 1, 0))
            local c = Kestrel.Lua.Tests.Samples.Calc.Dim(Color.New(1, 0.5, 0, 1))
            return v.x, v.y, v.z, getmetatable(v) == Vector3, c.r, c.g, c.a, tostring(v + v)");
        Assert.Equal(new object?[] { 0.0, 0.0, 1.0, true, 0.5, 0.25, 1.0, "Vector3(0, 0, 2)" }, r);
    }

    [Fact]
    public void Lua_functions_become_delegates_and_event_handlers()
    {
        // RunCounter passes 1, 2 and 3, so the squares add up to 14.
        Assert.Equal(1 + 4 + 9.0, Eval("Kestrel.Lua.Tests.Samples.Calc.RunCounter(function(i) return i * i end, 3)"));

        // Remove has to recognise the function given to Add, so the listener is kept in a local
        // and the same value is passed twice. 'two' is then not heard, which leaves 'one' and the
        // name from the instance event.
        Lua.DoString(@"
            heard = {}
            local function listener(t) heard[#heard + 1] = t end
            Kestrel.Lua.Tests.Samples.Calc.Announced:Add(listener)
            Kestrel.Lua.Tests.Samples.Calc.Announce('one')
            Kestrel.Lua.Tests.Samples.Calc.Announced:Remove(listener)
            Kestrel.Lua.Tests.Samples.Calc.Announce('two')
            local s = Kestrel.Lua.Tests.Samples.Shape.New()
            s.Changed:Add(function(x) heard[#heard + 1] = x.Name end)
            s:Touch()");
        Assert.Equal(new object?[] { 2.0, "one", "shape" }, Lua.DoString("return #heard, heard[1], heard[2]"));
    }

    [Fact]
    public void Classes_outside_the_export_list_are_reached_by_class_name()
    {
        // The results are evaluated in order: Value goes from 10 to 11 by the assignment, Add(2)
        // makes it 13 and returns that, and the read after it sees 13. The class is found without
        // its namespace, and an unknown name gives nil instead of an error.
        var r = Lua.DoString(@"
            local H = Reflect.Class('Hidden')
            local h = H.New(10)
            h.Value = h.Value + 1
            H.Counter = 4
            return H.Twice(4), H.Twice('ab'), h:Add(2), h.Value, H.Counter, Reflect.Class('No.Such.Type')");
        Assert.Equal(new object?[] { 8.0, "abab", 13.0, 13.0, 4.0, null }, r);
        Assert.Equal(4, Hidden.Counter);
        // A boolean fits neither the int nor the string overload, so the reflective path reports
        // the same error as the generated one.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("Reflect.Class('Hidden').Twice(true)"));
        Assert.Contains("invalid arguments to method: Kestrel.Lua.Tests.Samples.Hidden.Twice", e.LuaMessage);
    }

    [Fact]
    public void Objects_of_unexported_types_get_a_reflective_metatable()
    {
        // StringBuilder is not exported, yet its methods and properties work once the object is in
        // the VM. Append changes this same object, so the length read afterwards is 3.
        Lua["text"] = new System.Text.StringBuilder("ab");
        Assert.Equal(new object?[] { 3.0, "abc" }, Lua.DoString("text:Append('c') return text.Length, text:ToString()"));
    }
}
