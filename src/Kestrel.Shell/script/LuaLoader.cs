using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The VM's script-file source. In file mode (development) it reads loose files from the search paths;
/// in bundle mode it reads "&lt;name&gt;.lua.bytes" text assets from script bundles opened from memory.
/// </summary>
public sealed partial class LuaLoader : LuaFileSource
{
    /// <summary>Bundle mode: scripts come from script bundles rather than loose files.</summary>
    public bool beZip;

    public LuaLoader()
    {
        AddSearchPath(LuaConst.luaDir.TrimEnd('/') + "/?.lua");
        AddSearchPath(LuaConst.glueDir.TrimEnd('/') + "/?.lua");
    }

    public override byte[]? ReadFile(string fileName)
    {
        if (beZip) return ReadFromBundle(fileName);
        var prefix = LuaConst.LuaBundleModulePrefix;
        if (fileName.StartsWith(prefix, StringComparison.Ordinal)) fileName = fileName[prefix.Length..];
        return base.ReadFile(fileName);
    }

    /// <summary>
    /// The script bundle key for a file name: the lower-cased module folder after "AB/"
    /// ("AB/Hall/View/Lobby.lua" → "hall"), otherwise the core bundle's name.
    /// </summary>
    public static string BundleKeyFor(string fileName)
    {
        var prefix = LuaConst.LuaBundleModulePrefix;
        if (fileName.StartsWith(prefix, StringComparison.Ordinal))
        {
            var rest = fileName[prefix.Length..];
            int slash = rest.IndexOf('/');
            return (slash < 0 ? rest : rest[..slash]).ToLowerInvariant();
        }
        return LuaConst.LuaCoreBundleName;
    }

    /// <summary>The text asset holding a script: its last path segment with ".lua" and ".bytes" ("Lobby.lua.bytes").</summary>
    public static string AssetNameFor(string fileName)
    {
        int slash = fileName.LastIndexOf('/');
        var name = slash < 0 ? fileName : fileName[(slash + 1)..];
        if (!name.EndsWith(".lua", StringComparison.Ordinal)) name += ".lua";
        return name + ".bytes";
    }
}
