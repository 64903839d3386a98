namespace Kestrel.Lua.Tests;

/// <summary>A fresh engine (see <see cref="EngineTest"/>) and a fresh VM per test, on the thread that runs the test.</summary>
public abstract class LuaFixture : EngineTest
{
    protected readonly LuaState Lua;

    protected LuaFixture() => Lua = new LuaState();

    protected object? Eval(string expr) => Lua.DoString("return " + expr)[0];

    public override void Dispose()
    {
        Lua.Dispose();
        base.Dispose();
    }
}
