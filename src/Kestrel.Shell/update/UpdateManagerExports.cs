using Kestrel.Lua;

// Scripts queue module checks and read the update manager's state.
[assembly: LuaExport(
    typeof(Kestrel.UpdateManager),
    typeof(Kestrel.UpdateModuleData),
    typeof(Kestrel.UpdateModuleDataList))]
