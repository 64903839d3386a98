using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Passes the animation events "AnimationStart", "AnimationUpdate" and "AnimationComplete" of an
/// object's animations to a script table's functions of the same names, with the event's text.
/// </summary>
public sealed class LuaAnimatorEventBehavior : Component
{
    LuaTable? luaTable;

    /// <summary>Sets the table the events go to; the component owns it and releases it when destroyed.</summary>
    public void AddCallBackTable(LuaTable? table)
    {
        if (luaTable is not null && !ReferenceEquals(luaTable, table)) luaTable.Release();
        luaTable = table;
    }

    public void AnimationStart(string text) => Forward(nameof(AnimationStart), text);

    public void AnimationUpdate(string text) => Forward(nameof(AnimationUpdate), text);

    public void AnimationComplete(string text) => Forward(nameof(AnimationComplete), text);

    protected override void OnDestroy()
    {
        if (luaTable is { IsAlive: true }) luaTable.Release();
        luaTable = null;
    }

    void Forward(string function, string text)
    {
        if (luaTable is not { IsAlive: true }) return;
        if (!ScriptTable.CallMethod(luaTable, function, "LuaAnimatorEventBehavior '" + name + "'", text))
            Log.Warning($"LuaAnimatorEventBehavior '{name}': the script table has no function {function}; the animation event is dropped (define AnimationStart, AnimationUpdate and AnimationComplete)");
    }
}
