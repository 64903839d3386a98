/*
 * Covers running chunks, calling Lua functions by name from C#, and the form in which Lua errors
 * arrive. Results come back as an object array in which numbers are doubles and nil is null.
 * Functions defined by one chunk are globals of the VM, so later calls in the same test find them.
 */
namespace Kestrel.Lua.Tests;

public class StateTests : LuaFixture
{
    [Fact]
    public void Runs_chunks_and_returns_all_results()
    {
        // The nil in the middle must keep its slot, or the results after it would shift.
        var r = Lua.DoString("return 1, 'two', true, nil, bit.band(7, 3)");
        Assert.Equal(new object?[] { 1.0, "two", true, null, 3.0 }, r);
    }

    [Fact]
    public void CallFunction_follows_dotted_names_and_returns_results()
    {
        Lua.DoString("Game = { Sub = { Add = function(a, b) return a + b, a * b end } }");
        Assert.Equal(new object?[] { 5.0, 6.0 }, Lua.CallFunction("Game.Sub.Add", 2, 3));
    }

    /// <summary>
    /// The rows are a missing global, a missing field, and a path that runs through the number 3,
    /// which plain Lua would refuse to index.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("Game.Missing")]
    [InlineData("Game.Value.Deeper")]
    public void CallFunction_of_a_missing_function_gives_null(string name)
    {
        Lua.DoString("Game = { Value = 3 }");
        Assert.Null(Lua.CallFunction(name));
    }

    [Fact]
    public void Lua_error_in_a_call_from_managed_code_carries_message_and_traceback()
    {
        Lua.DoString("function Fail(x) error('bad ' .. x) end", "@errors.lua");
        var e = Assert.Throws<LuaException>(() => Lua.CallFunction("Fail", "input"));
        Assert.Equal("errors.lua:1: bad input", e.LuaMessage);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("errors.lua:1", e.LuaTraceback);
        // The VM stays usable and its stack balanced.
        Assert.Equal(2.0, Eval("1 + 1"));
    }

    [Fact]
    public void Syntax_errors_are_exceptions()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("return +", "@broken.lua"));
        Assert.Contains("broken.lua", e.LuaMessage);
    }

    [Fact]
    public void LoadString_returns_the_function_the_chunk_evaluates_to()
    {
        // The chunk itself is run, and the function it returns is the result, which the caller
        // disposes. Another kind of value, such as 5, gives null.
        using var f = Lua.LoadString("return function(a) return a * 2 end", "double")!;
        Assert.Equal(8.0, f.Call(4)[0]);
        Assert.Null(Lua.LoadString("return 5", "five"));
    }
}
