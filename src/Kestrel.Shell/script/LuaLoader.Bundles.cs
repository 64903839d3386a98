using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// Bundle mode: script bundles registered by key, read whole into memory and opened from there. They
// stay open until the VM is closed; a script's text asset is released as soon as its bytes are read.
public sealed partial class LuaLoader
{
    readonly Dictionary<string, AssetBundle> zipMap = new();

    /// <summary>Registers the script bundle at data folder + dir + key + ".abx" under key, once; ignored in file mode.</summary>
    public void AddBundle(string dir, string key)
    {
        if (!beZip || zipMap.ContainsKey(key)) return;
        var url = Util.DataPath + dir + key + ".abx";
        if (!File.Exists(url))
        {
            Log.Warning(">> LuaLoader > AddBundle > File not exists > url = " + url);
            return;
        }
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(url));
        if (bundle != null) zipMap[key] = bundle;
    }

    /// <summary>True when the bundle is one of the registered script bundles.</summary>
    public bool Holds(AssetBundle bundle) => zipMap.ContainsValue(bundle);

    /// <summary>True when a script bundle is registered under the key.</summary>
    public bool HasBundle(string key) => zipMap.ContainsKey(key);

    byte[]? ReadFromBundle(string fileName)
    {
        if (!zipMap.TryGetValue(BundleKeyFor(fileName), out var bundle)) return null;
        var asset = bundle.LoadAsset<TextAsset>(AssetNameFor(fileName));
        if (asset == null) return null;
        var bytes = asset.bytes;
        EngineObject.DestroyImmediate(asset);
        return bytes;
    }

    /// <summary>The names, in the bundle's order, of the registered bundle's text assets that satisfy the test.</summary>
    public string[] TextAssetNames(string key, Func<string, bool> test)
    {
        if (!zipMap.TryGetValue(key, out var bundle)) throw new KeyNotFoundException("no script bundle is registered under '" + key + "'");
        var names = new List<string>();
        foreach (var asset in bundle.LoadAllAssets(typeof(TextAsset)))
        {
            if (test(asset.name)) names.Add(asset.name);
            EngineObject.DestroyImmediate(asset);
        }
        return names.ToArray();
    }

    /// <summary>
    /// In bundle mode scripts come from the registered script bundles only. The VM's own module search
    /// would also try folders relative to the working directory ("./?.lua"), where a mistyped name could
    /// pick up a stray file; only the system's Lua module folders are kept, where LuaSocket's Lua part
    /// (socket.lua, ltn12.lua, mime.lua and mime.core) lives.
    /// </summary>
    public static void ConfineModulePaths(LuaState lua)
    {
        foreach (var key in new[] { "package.path", "package.cpath" })
        {
            var patterns = (lua[key] as string ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries);
            lua[key] = string.Join(";", patterns.Where(p => p.StartsWith('/')));
        }
    }

    /// <summary>Unloads the registered script bundles.</summary>
    public void Close()
    {
        foreach (var b in zipMap.Values) b.Unload(true);
        zipMap.Clear();
    }
}
