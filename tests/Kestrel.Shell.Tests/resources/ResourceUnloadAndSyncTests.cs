/*
 * Covers releasing bundles by reference count, the blocking load calls, and the meeting of both
 * with requests that are still queued or loading. Most tests share one graph, in which a and d
 * depend on b and b holds the sprite atlas "common"; LoadAndWait brings a bundle of it into
 * memory. What an unload does depends on the entry: loaded content is dropped, a queued or loading
 * bundle only loses a count, and a failed entry is removed. Blocking calls finish before they
 * return, so their results are checked without stepping frames.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class ResourceUnloadAndSyncTests : ResourceTest
{
    /// <summary>
    /// Only b gets an atlas, and the sprite-name map ties "common" to "hall/b.abx";
    /// GetSpriteAtlasByName depends on that link and on b being loaded.
    /// </summary>
    void TwoBundlesSharingB()
    {
        foreach (var b in new[] { "a", "b", "d" }) Bundle($"hall/{b}.abx", [b], b == "b" ? ["common"] : null);
        Dependencies("hall", new() { ["hall/a.abx"] = ["hall/b.abx"], ["hall/b.abx"] = [], ["hall/d.abx"] = ["hall/b.abx"] },
            new() { ["common"] = "hall/b.abx" });
    }

    void LoadAndWait(string bundle)
    {
        bool done = false;
        // An empty name list still loads the bundle and its dependencies and still calls back, so
        // the flag marks the end of the load without naming an asset.
        Res.LoadAsset<TextAsset>(bundle, [], _ => done = true, null);
        StepUntil(() => done, bundle);
    }

    [Fact]
    public void Unloading_a_count_of_two_removes_the_bundle_but_keeps_its_atlases_cached()
    {
        TwoBundlesSharingB();
        LoadAndWait("hall/a");
        LoadAndWait("hall/d");
        var atlas = Res.GetSpriteAtlasByName("common");
        Assert.NotNull(atlas);
        var b = Res.GetLoadedAssetBundle("hall/b.abx")!;
        // One count comes from loading a and one from loading d, as both depend on b.
        Assert.Equal(2, b.m_ReferencedCount);

        // The unload takes the count from 2 to 1 and removes the entry all the same: a remaining
        // count does not keep the bundle in memory, it only protects the cached atlases.
        Res.UnloadAssetBundle("Hall/B", isThorough: false);
        Assert.Null(Res.GetLoadedAssetBundle("hall/b.abx"));
        // The entry can no longer be looked up, so the reference taken before the unload is used
        // to inspect it.
        Assert.Equal(1, b.m_ReferencedCount);
        Assert.False(b.HasContent);
        Assert.Equal(new[]
        {
            "3 assetbundle(s) in memory before unloading hall/b.abx",
            "hall/b.abx has been unloaded successfully",
            "2 assetbundle(s) in memory after unloading hall/b.abx",
        }, Logged(l => l.Contains("unloading") || l.Contains("unloaded")));
        // No removal lines are logged, because atlases are released only when the count runs out,
        // and here it stops at 1.
        Assert.Empty(Logged(l => l.StartsWith("移除")));
        // Still cached, and still usable: a non-thorough unload leaves taken assets alive.
        Assert.Same(atlas, Res.GetSpriteAtlasByName("Common"));
        Assert.NotNull(atlas!.GetSprite("common_a"));
        // Its dependents stay loaded.
        Assert.NotNull(Res.GetLoadedAssetBundle("hall/a.abx"));
    }

    [Fact]
    public void Unloading_the_last_reference_frees_the_bundles_cached_atlases()
    {
        TwoBundlesSharingB();
        LoadAndWait("hall/b");
        var atlas = Res.GetSpriteAtlasByName("common")!;
        // Loaded once, b has a count of 1, so this unload brings it to 0 and its atlases are
        // dropped from the cache and destroyed along with it.
        Res.UnloadAssetBundle("hall/b", isThorough: true);
        Assert.Equal(new[] { "移除图集common", "移除AB包hall/b.abx中的所有图集" }, Logged(l => l.StartsWith("移除")));
        Assert.False(EngineObject.IsAlive(atlas));
        // Looking up an atlas does not load its bundle: with b gone the answer is null until b is
        // requested again.
        Assert.Null(Res.GetSpriteAtlasByName("common"));

        // Registered again on the next request and loaded afresh.
        LoadAndWait("hall/b");
        Assert.Equal(new[] { "hall/b.abx", "hall/b.abx" }, BundleLoads());
        Assert.NotNull(Res.GetSpriteAtlasByName("common"));
    }

    [Fact]
    public void Unloading_a_queued_bundle_only_lowers_its_count()
    {
        TwoBundlesSharingB();
        var got = new List<string>();
        Res.LoadAsset<TextAsset>("hall/a", ["a"], r => got.Add(Texts(r)), null);
        Res.LoadAsset<TextAsset>("hall/d", ["d"], r => got.Add(Texts(r)), null);
        // The queue is busy with a, so d is still waiting in state None with a count of 0. The
        // unload lowers that to -1 and cancels neither the entry nor its request.
        Res.UnloadAssetBundle("hall/d", false);
        var d = Res.GetLoadedAssetBundle("hall/d.abx")!;
        Assert.Equal((LoadState.None, -1), (d.loadState, d.m_ReferencedCount));
        Assert.Empty(Logged(l => l.EndsWith("has been unloaded successfully")));

        StepUntil(() => got.Count == 2, "both bundles");
        Assert.Equal(new[] { "a", "d" }, got);
        // Finishing the load adds 1 to the -1 left by the early unload, giving 0. The bundle stays
        // in memory and its callback is answered even so.
        Assert.Equal(0, d.m_ReferencedCount);
    }

    [Fact]
    public void Unloading_a_bundle_whose_load_is_under_way_keeps_it()
    {
        TwoBundlesSharingB();
        var got = new List<string>();
        Res.LoadAsset<TextAsset>("hall/a", ["a"], r => got.Add(Texts(r)), null);
        // The queue took A: its chain is loading (its dependency file is being read).
        Res.UnloadAssetBundle("hall/a", true);
        Assert.NotNull(Res.GetLoadedAssetBundle("hall/a.abx"));
        StepUntil(() => got.Count == 1, "A");
        Assert.Equal(new[] { "a" }, got);
        // The unload during the load and the count added at its end cancel out, so the bundle is
        // in memory with a count of 0.
        Assert.Equal(0, Res.GetLoadedAssetBundle("hall/a.abx")!.m_ReferencedCount);

        // Once loaded it unloads, and the file can be opened again.
        Res.UnloadAssetBundle("hall/a", true);
        // A count of 0 does not stop a loaded bundle from being unloaded.
        Assert.Null(Res.GetLoadedAssetBundle("hall/a.abx"));
        LoadAndWait("hall/a");
        Assert.True(Res.GetLoadedAssetBundle("hall/a.abx")!.HasContent);
    }

    [Fact]
    public void Unloading_an_entry_without_content_removes_it_so_a_later_request_tries_again()
    {
        Bundle("hall/a.abx", ["a"]);
        var got = new List<EngineObject?[]>();
        Res.LoadAsset<TextAsset>("hall/a", ["a"], got.Add, null);
        StepUntil(() => got.Count == 1, "the failed load");
        Assert.Empty(got[0]);

        // The failed entry would otherwise stay and answer later requests with an empty array.
        // Removing it is what makes a retry possible.
        Res.UnloadAssetBundle("hall/a", false);
        Assert.Null(Res.GetLoadedAssetBundle("hall/a.abx"));
        // Unloading a name that was never requested does nothing but write its log lines; the
        // total of 0 also confirms that the failed entry for a is gone.
        Res.UnloadAssetBundle("hall/never", false);
        Assert.Equal("0 assetbundle(s) in memory after unloading hall/never.abx", Logged(l => l.Contains("unloading"))[^1]);

        // The hot update installs the missing file; the next request loads the bundle.
        Dependencies("hall", new() { ["hall/a.abx"] = [] });
        Res.LoadAsset<TextAsset>("hall/a", ["a"], got.Add, null);
        StepUntil(() => got.Count == 2, "the retry");
        Assert.Equal("a", Texts(got[1]));
    }

    [Fact]
    public void A_blocking_load_loads_the_chain_now_and_counts_a_loaded_dependency()
    {
        TwoBundlesSharingB();
        LoadAndWait("hall/b");
        // The chain is loaded inside the call. Since b is in memory already, only a is read, and
        // b's count goes from 1 to 2.
        var text = Res.LoadSyncAsset<TextAsset>("Hall/A", "a");
        Assert.Equal("a", text?.text);
        Assert.Equal(new[] { "hall/b.abx", "hall/a.abx" }, BundleLoads());
        Assert.Equal(2, Res.GetLoadedAssetBundle("hall/b.abx")!.m_ReferencedCount);
        Assert.Single(Logged(l => l == ">> ResourceManager > OnStartAssetLoad > LoadAsset > abName = hall/a.abx, assetName = a"));

        // The bundle is loaded but lacks this asset, so the answer is null with a log line of its
        // own, and no counts change.
        Assert.Null(Res.LoadSyncAsset<TextAsset>("hall/a", "missing"));
        Assert.Single(Logged(l => l == ">> ResourceManager > OnStartAssetLoad > LoadAsset Empty > abName = hall/a.abx, assetName = missing"));
        Res.LoadAssetBundleSync("hall/d");
        Assert.Single(Logged(l => l == ">> ResourceManager > LoadAssetBundleSync > hall/d.abx > load finish.  1"));
        // The three counts are b's own load, the load of a and the load of d; the failed lookup in
        // a added none.
        Assert.Equal(3, Res.GetLoadedAssetBundle("hall/b.abx")!.m_ReferencedCount);
    }

    [Fact]
    public void A_blocking_load_does_not_wait_for_an_asynchronous_load_under_way()
    {
        TwoBundlesSharingB();
        var got = new List<string>();
        Res.LoadAsset<TextAsset>("hall/a", ["a"], r => got.Add(Texts(r)), null);
        // The queue has already taken a, so the blocking call returns null at once instead of
        // waiting. Null can therefore mean "still loading" as well as "not found".
        Assert.Null(Res.LoadSyncAsset<TextAsset>("hall/a", "a"));
        Assert.Empty(BundleLoads());
        StepUntil(() => got.Count == 1, "the queued load");
        // The queued request was served from the one load.
        Assert.Equal(new[] { "a" }, got);
        Assert.Equal(new[] { "hall/b.abx", "hall/a.abx" }, BundleLoads());
    }

    [Fact]
    public void A_bundle_loaded_blocking_while_queued_is_served_without_a_second_load()
    {
        TwoBundlesSharingB();
        var got = new List<string>();
        Res.LoadAsset<TextAsset>("hall/a", ["a"], r => got.Add(Texts(r)), null);
        Res.LoadAsset<TextAsset>("hall/d", ["d"], r => got.Add(Texts(r)), null);
        // Bundle d is waiting behind a and its load has not begun, so the blocking call can load
        // it here and now. The queue must later notice that and only serve the waiting request.
        Assert.Equal("d", Res.LoadSyncAsset<TextAsset>("hall/d", "d")?.text);
        StepUntil(() => got.Count == 2, "both");
        Assert.Equal(new[] { "a", "d" }, got);
        // This form of Single counts only the elements equal to the given path, so the reads of a
        // and b do not disturb it.
        Assert.Single(BundleLoads(), "hall/d.abx");
    }

    [Fact]
    public void Registering_without_loading_gives_a_none_entry()
    {
        // Registering only creates the entry: no file exists for "hall/x.abx", yet nothing is read
        // and no error is logged.
        Res.LoadOneSyncAssetBundle("Hall/X");
        Res.LoadSyncAssetBundles(["hall/y", "noslash"]);
        // A null list is accepted and does nothing, so the refused "noslash" remains the only
        // error.
        Res.LoadSyncAssetBundles(null);
        Assert.Equal((LoadState.None, 0), (Res.GetLoadedAssetBundle("hall/x.abx")!.loadState, Res.GetLoadedAssetBundle("hall/x.abx")!.m_ReferencedCount));
        Assert.NotNull(Res.GetLoadedAssetBundle("hall/y.abx"));
        Assert.Equal(new[] { "GetRealAssetPath Error:>>noslash.abx" }, Errors());
    }

    [Fact]
    public void Reading_a_dependency_file_again_replaces_the_record_and_its_atlas_names()
    {
        Dependencies("hall", new() { ["hall/a.abx"] = [] }, new() { ["old"] = "hall/a.abx", ["kept"] = "hall/a.abx" });
        Res.CheckSyncModuleDependency("hall");
        Assert.Equal("hall/a.abx", Res.GetModuleDependency("hall")!.spritenames!["old"]);

        Dependencies("hall", new() { ["hall/a.abx"] = [], ["hall/b.abx"] = [] }, new() { ["kept"] = "hall/b.abx", ["new"] = "hall/b.abx" });
        // This variant keeps a record that is already there, so the rewritten file goes unnoticed
        // until CheckSyncModuleDependency reads it again.
        Res.InternalCheckSyncModuleDependency("hall");
        Assert.False(Res.GetModuleDependency("hall")!.dependency!.ContainsKey("hall/b.abx"));
        Res.CheckSyncModuleDependency("hall");
        Assert.True(Res.GetModuleDependency("hall")!.dependency!.ContainsKey("hall/b.abx"));

        // The atlas map follows the new record: "old" is gone, the others name the new bundle.
        Bundle("hall/b.abx", atlases: ["kept"]);
        // Only b is loaded, so "kept" can be found only if its name now leads to b; under the
        // first record it led to a, which is not in memory.
        Res.LoadAssetBundleSync("hall/b");
        Assert.NotNull(Res.GetSpriteAtlasByName("kept"));
        Assert.Null(Res.GetSpriteAtlasByName("old"));

        Res.CheckSyncModuleDependency("nomodule");
        Assert.Equal(" CheckModuleDependency moduleName:nomodule not exist", Errors()[^1]);
        // A file that cannot be parsed logs an error and leaves the previous record in place, so a
        // damaged file does not take away the dependencies already known.
        File.WriteAllText(Path.Combine(DataDir, "hall", "dependency.json"), "{ broken");
        Res.CheckSyncModuleDependency("hall");
        Assert.Contains("cannot be read", Errors()[^1]);
        Assert.NotNull(Res.GetModuleDependency("hall"));
    }
}
