using Kestrel.Engine;

namespace Kestrel.Lua.Tests;

/// <summary>A fresh VM per test, on the thread that runs the test.</summary>
public abstract class LuaFixture : IDisposable
{
    protected readonly LuaState Lua;

    protected LuaFixture()
    {
        MainThread.Capture();
        Lua = new LuaState();
    }

    protected object? Eval(string expr) => Lua.DoString("return " + expr)[0];

    public virtual void Dispose() => Lua.Dispose();
}
