using Kestrel.Lua;

namespace Kestrel;

/// <summary>Forwards start, enable, disable and destruction of a list item (or similar object) to its script table.</summary>
public sealed class LuaItemBehaviour : View
{
    LuaTable? table;

    public void AddLuaTable(LuaTable? luaTable) => table = luaTable;

    protected override void Start() => Forward("Start");

    protected override void OnEnable() => Forward("OnEnable");

    protected override void OnDisable() => Forward("OnDisable");

    protected override void OnDestroy()
    {
        Forward("OnDestroy");
        table = null;
    }

    void Forward(string function) => ScriptTable.CallMethod(table, function, "LuaItemBehaviour '" + name + "'");
}
