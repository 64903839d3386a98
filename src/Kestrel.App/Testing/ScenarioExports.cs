using Kestrel.Lua;

// The App's part of the export list: what the scenario library calls.
[assembly: LuaExport(typeof(Kestrel.App.ScenarioInput))]
