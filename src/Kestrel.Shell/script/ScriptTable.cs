using System.Runtime.CompilerServices;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Calls a script table's function method-style (the table first). The function is looked up the way
/// scripts index the table, so a view whose functions come from its class through a metatable is served
/// like one that holds them itself. A missing function is skipped; a failing one is logged.
/// </summary>
internal static class ScriptTable
{
    const string CallerChunk = """
        return function(t, k, ...)
            local f = t[k]
            if type(f) ~= 'function' then return false end
            f(t, ...)
            return true
        end
        """;

    static readonly ConditionalWeakTable<LuaState, LuaFunction> s_callers = new();

    /// <summary>True when the table is held and has a function of that name, which was called (whether or not it failed).</summary>
    public static bool CallMethod(LuaTable? table, string function, string owner, params object?[] args)
    {
        if (table is null || !table.IsAlive) return false;
        try
        {
            var all = new object?[args.Length + 2];
            all[0] = table;
            all[1] = function;
            args.CopyTo(all, 2);
            var result = Caller(table.State).Call(all);
            return result.Length > 0 && result[0] is true;
        }
        catch (Exception e)
        {
            Log.Error($"{owner}: the script function {function} failed: {e.Message}");
            return true;
        }
    }

    static LuaFunction Caller(LuaState state)
    {
        if (s_callers.TryGetValue(state, out var f) && f.IsAlive) return f;
        f = state.LoadString(CallerChunk, "=ScriptTable.CallMethod")
            ?? throw new InvalidOperationException("the table caller chunk did not give a function");
        s_callers.AddOrUpdate(state, f);
        return f;
    }
}
