/*
 * Calls ClearAssetBundleCache from a real Lua state on one small bundle in the data folder. The
 * constructor binds the engine types first, writes the bundle and its dependency record, then
 * leaves the file path and the resource manager in the Lua globals path and res, which the test
 * scripts use.
 */
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Shell.Tests;

/// <summary>ClearAssetBundleCache as scripts call it: open copies nobody owns are dropped, the registry's stays.</summary>
public sealed class BundleCacheTests : ResourceTest
{
    readonly LuaState m_Lua = new();

    public BundleCacheTests()
    {
        Kestrel.Lua.Generated.LuaBinder.Bind(m_Lua);
        Bundle("hall/panels.abx", ["t"]);
        Dependencies("hall", new() { ["hall/panels.abx"] = [] });
        m_Lua["path"] = Path.Combine(DataDir, "hall/panels.abx");
        m_Lua.DoString("res = Kestrel.ResourceManager.mIns");
    }

    public override void Dispose()
    {
        m_Lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_copy_left_open_is_dropped_so_the_registry_can_load_the_file_and_its_own_copy_is_kept()
    {
        // The stray copy is opened past the registry. True means a copy was dropped, and the stray
        // object is no longer alive.
        var r = m_Lua.DoString("""
            stray = Kestrel.Engine.AssetBundle.LoadFromFile(path)
            return res:ClearAssetBundleCache('Hall/Panels'), Kestrel.Engine.EngineObject.IsAlive(stray)
            """);
        Assert.Equal(new object?[] { true, false }, r);
        Assert.Contains("ClearAssetBundleCache hall/panels.abx: 1 cached copy dropped", Logged(_ => true));

        // The registry loads the file now, and clearing again leaves the copy it serves from alone.
        Assert.Equal("t", m_Lua.DoString("return res:LoadSyncTextAsset('hall/panels', 't').text")[0]);
        // False means nothing was dropped, and the text still loads.
        Assert.Equal(new object?[] { false, "t" },
            m_Lua.DoString("return res:ClearAssetBundleCache('hall/panels'), res:LoadSyncTextAsset('hall/panels', 't').text"));
        Assert.True(Res.GetLoadedAssetBundle("hall/panels.abx")!.HasContent);
    }

    [Fact]
    public void A_name_without_a_module_folder_is_refused_like_every_bundle_name()
    {
        Assert.Equal(false, m_Lua.DoString("return res:ClearAssetBundleCache('panels')")[0]);
        // The extension is added before the name is checked, so the log shows panels.abx.
        Assert.Contains("GetRealAssetPath Error:>>panels.abx", Errors());
    }
}
