namespace Kestrel;

// The protocol-buffer definition scripts of a script bundle.
public static partial class Util
{
    /// <summary>
    /// The names (in the bundle's order) of the text assets ending in "_pb.lua" in the script bundle
    /// registered under the key; empty (and logged) when no such bundle is registered.
    /// </summary>
    public static string[] GetPBFilesByAssetBundlePath(string abPath)
    {
        var loader = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Loader;
        if (loader == null || !loader.HasBundle(abPath))
        {
            Engine.Log.Error("GetPBFilesByAssetBundlePath: no script bundle is registered under '" + abPath + "' (register it with LuaManager.AddBundle in bundle mode)");
            return Array.Empty<string>();
        }
        return loader.TextAssetNames(abPath, n => n.EndsWith("_pb.lua", StringComparison.Ordinal));
    }
}
