using Kestrel.Lua;

// The script host's part of the export list: the classes scripts reach by name.
[assembly: LuaExport(
    typeof(Kestrel.Util),
    typeof(Kestrel.LuaManager),
    typeof(Kestrel.BaseLuaRoutine),
    typeof(Kestrel.AppConst),
    typeof(Kestrel.LuaConst),
    typeof(Kestrel.LuaHelper),
    typeof(Kestrel.AppFacade),
    typeof(Kestrel.Engine.SceneObject),
    typeof(Kestrel.Engine.Component),
    typeof(Kestrel.Engine.Transform),
    typeof(Kestrel.Engine.EngineObject),
    typeof(Kestrel.Engine.Time),
    typeof(Kestrel.Engine.AsyncOperation),
    typeof(Kestrel.Engine.Routine))]
