/*
 * Holds script folders, bundle names and switches as plain writable fields, computed once when the
 * class is first used.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Settings the script VM manager reads.</summary>
public static class LuaConst
{
    public static bool openLuaSocket = true;
    public static string luaDir = Application.dataPath + "/Kestrel/FennGame/";
    public static string glueDir = Application.dataPath + "/Kestrel/Glue";
    public static string BaseRes = "Base";
    public static string LuaCoreBundleName = "luacore";
    public static string LuaBundleModulePrefix = "AB/";
    public static string osDir = "Android";
    /// <summary>
    /// Static fields initialise in textual order, so osDir must stay above this line and luaResDir
    /// above zbsDir; later changes to osDir do not reach either path.
    /// </summary>
    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaDebugger = AppConst.LuaDebugger;

    public static string GetLuaPathByName(string moduleName) => "";
}
