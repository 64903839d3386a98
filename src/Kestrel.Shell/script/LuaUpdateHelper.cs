using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>Gives a script per-frame and late per-frame calls, each with the script's controller table.</summary>
public sealed class LuaUpdateHelper : Component
{
    /// <summary>Called every frame with <see cref="ctrl"/>; kept across calls.</summary>
    public LuaFunction? update;

    /// <summary>Called every frame, late, with <see cref="ctrl"/>; kept across calls.</summary>
    public LuaFunction? lateUpdate;

    public LuaTable? ctrl;

    public void AddCtrlLua(LuaTable? table) => ctrl = table;

    /// <summary>Stops the per-frame calls; the function stays the script's.</summary>
    public void RemoveUpdate() => update = null;

    public void RemoveLateUpdate() => lateUpdate = null;

    protected override void Update() => Call(update, "update");

    protected override void LateUpdate() => Call(lateUpdate, "lateUpdate");

    void Call(LuaFunction? func, string what)
    {
        if (func is not { IsAlive: true }) return;
        try { func.Call(new object?[] { ctrl is { IsAlive: true } ? ctrl : null }); }
        catch (Exception e) { Log.Error($"LuaUpdateHelper '{name}': {what} failed: {e.Message}"); }
    }
}
