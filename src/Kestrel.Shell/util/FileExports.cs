using Kestrel.Lua;

// The scripts' file operations, each inside the data folder.
[assembly: LuaExport(
    typeof(Kestrel.FileUtil),
    typeof(Kestrel.FileStreamUtil))]
