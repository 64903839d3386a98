/*
 * Runs bound static calls, property writes and object echoes 300000 times each, so that garbage
 * collections fall inside the loops; the test passes if no error is raised.
 */
namespace Kestrel.Lua.Tests;

public class LoopTests : LuaFixture
{
    public LoopTests() => Kestrel.Lua.Generated.LuaBinder.Bind(Lua);

    [Fact]
    public void Long_loops_of_bound_calls_survive_collections_of_their_userdata_and_wrappers()
    {
        Lua.DoString("local add = Kestrel.Lua.Tests.Samples.Calc.Add local x = 0 for i = 1, 300000 do x = add(i, 1) end");
        Lua["o"] = new Kestrel.Lua.Tests.Samples.Circle();
        Lua.DoString("local c = o for i = 1, 300000 do c.Radius = c.Radius + 1 end");
        Lua.DoString("local e, c = Kestrel.Lua.Tests.Samples.Calc.Echo, o for i = 1, 300000 do c = e(c) end");
    }
}
