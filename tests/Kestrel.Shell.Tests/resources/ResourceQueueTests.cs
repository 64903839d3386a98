/*
 * Drives the callback-based side of ResourceManager against bundles and dependency files that
 * ResourceTest writes into a temporary folder. A typical test writes its files, issues LoadAsset
 * or PreloadAssetBundle calls, then steps the engine until the callbacks have reported back.
 * Callback order is read from the list got, the order of file reads from the log through
 * BundleLoads, and the outcome of a load from the entry's loadState and m_ReferencedCount. A
 * bundle must be listed in its module's dependency map by the time the map is read, otherwise the
 * request is answered with an empty array.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class ResourceQueueTests : ResourceTest
{
    /// <summary>
    /// A name with a slash is lower-cased and ends in exactly one ".abx", so "Hall/LaunchUpdate"
    /// and "hall/launchupdate.abx" give the same key. "StreamingAssets" passes through with its
    /// case kept, although it has no slash. Other names without a slash give null.
    /// </summary>
    [Theory]
    [InlineData("Hall/LaunchUpdate", "hall/launchupdate.abx")]
    [InlineData("hall/launchupdate.abx", "hall/launchupdate.abx")]
    [InlineData("HALL/Sub/Icons.ABX", "hall/sub/icons.abx")]
    [InlineData("StreamingAssets", "StreamingAssets")]
    [InlineData("launchupdate", null)]
    [InlineData("LaunchUpdate.abx", null)]
    public void Bundle_names_are_normalized_or_refused(string name, string? expected)
    {
        Assert.Equal(expected, Res.GetRealAssetPath(name));
        // The error quotes the normalized name, not the caller's spelling: "LaunchUpdate.abx" is
        // lower-cased, loses its suffix and gets it back, so it is reported as "launchupdate.abx",
        // just like "launchupdate".
        if (expected is null) Assert.Equal(new[] { "GetRealAssetPath Error:>>" + name.ToLowerInvariant().Replace(".abx", "") + ".abx" }, Errors());
        else Assert.Empty(Errors());
    }

    [Fact]
    public void Two_spellings_share_one_entry_and_a_refused_name_queues_nothing()
    {
        Bundle("hall/launchupdate.abx", ["title"]);
        // An empty dependency list still matters: the key itself is what makes the bundle known to
        // its module.
        Dependencies("hall", new() { ["hall/launchupdate.abx"] = [] });
        var got = new List<string>();
        Res.LoadAsset<TextAsset>("Hall/LaunchUpdate", ["title"], r => got.Add("1:" + Texts(r)), null);
        Res.LoadAsset<TextAsset>("hall/launchupdate.abx", ["title"], r => got.Add("2:" + Texts(r)), null);
        Res.LoadAsset<TextAsset>("launchupdate", ["title"], r => got.Add("refused"), null);
        StepUntil(() => got.Count == 2, "both callbacks");
        // The refused request must never call back. Running on to idle after the two expected
        // answers gives a late "refused" the chance to show up in got and fail the next assertion.
        StepUntilIdle();
        Assert.Equal(new[] { "1:title", "2:title" }, got);
        Assert.Equal(new[] { "hall/launchupdate.abx" }, BundleLoads());
        Assert.Null(Res.GetLoadedAssetBundle("launchupdate.abx"));
        // The count follows loads, not requests: two requests that share one load leave it at 1.
        Assert.Equal(1, Res.GetLoadedAssetBundle("hall/launchupdate.abx")!.m_ReferencedCount);
    }

    [Fact]
    public void Two_requests_in_one_frame_make_one_load_and_are_answered_in_order()
    {
        Bundle("hall/a.abx", ["x", "y"]);
        Dependencies("hall", new() { ["hall/a.abx"] = [] });
        var got = new List<string>();
        // A name that is not in the bundle keeps its place as an empty slot, so results line up
        // with the requested names: "x", nothing, "y" becomes "x,-,y".
        Res.LoadAsset<TextAsset>("hall/a", ["x", "missing", "y"], r => got.Add(Texts(r)), null);
        Res.LoadAsset<TextAsset>("hall/a", ["y"], r => got.Add(Texts(r)), null);
        // Checked before a frame is stepped: the load is started inside the LoadAsset call, and
        // the two requests together start it once.
        Assert.Single(Logged(l => l == ">> ResourceManager > StartAssetBundleLoad > Waiting > abName = hall/a.abx"));
        Assert.Single(Logged(l => l == "hall/a.abx  OnStartAssetBundleLoad  "));
        StepUntil(() => got.Count == 2, "both callbacks");
        Assert.Equal(new[] { "x,-,y", "y" }, got);
        Assert.Equal(new[] { "hall/a.abx" }, BundleLoads());
        Assert.Single(Logged(l => l == ">> ResourceManager > OnStartAssetBundleLoad > hall/a.abx > load finish.  1"));
        var entry = Res.GetLoadedAssetBundle("hall/a.abx")!;
        Assert.Equal((LoadState.Loaded, 1), (entry.loadState, entry.m_ReferencedCount));
        // Served requests have to leave the entry's list, or a later serving run would answer them
        // again.
        Assert.Empty(entry.assetRequests);
    }

    [Fact]
    public void A_loaded_bundle_is_served_beside_the_queue()
    {
        Bundle("hall/a.abx", ["x"]);
        Bundle("hall/b.abx", ["y"]);
        Dependencies("hall", new() { ["hall/a.abx"] = [], ["hall/b.abx"] = [] });
        var got = new List<string>();
        Res.LoadAsset<TextAsset>("hall/a", ["x"], r => got.Add("a"), null);
        // Bundle a must be fully loaded here, so that its next request finds content in memory
        // while b still has to go through the queue.
        StepUntil(() => got.Count == 1, "the first load");

        Res.LoadAsset<TextAsset>("hall/b", ["y"], r => got.Add("b:" + Texts(r)), null);
        Res.LoadAsset<TextAsset>("hall/a", ["x"], r => got.Add("a again:" + Texts(r)), null);
        StepUntil(() => got.Count == 3, "both callbacks");
        // Both are served; which asset read finishes first is up to the worker threads.
        Assert.Equal("a", got[0]);
        // Sorting by ordinal removes the undefined finishing order, leaving "a again:x" before
        // "b:y".
        Assert.Equal(new[] { "a again:x", "b:y" }, got.Skip(1).Order(StringComparer.Ordinal));
        // Asking again for a bundle that is already loaded does not raise its count.
        Assert.Equal(1, Res.GetLoadedAssetBundle("hall/a.abx")!.m_ReferencedCount);
    }

    [Fact]
    public void A_request_from_inside_a_callback_joins_the_running_serving_run()
    {
        Bundle("hall/a.abx", ["x"]);
        Dependencies("hall", new() { ["hall/a.abx"] = [] });
        var got = new List<string>();
        Res.LoadAsset<TextAsset>("hall/a", ["x"], _ => got.Add("load"), null);
        // The bundle has to be in memory first, so that the requests below are served from the
        // loaded entry and do not wait for a load.
        StepUntil(() => got.Count == 1, "the load");

        Res.LoadAsset<TextAsset>("hall/a", ["x"], _ =>
        {
            got.Add("r1");
            Res.LoadAsset<TextAsset>("hall/a", ["x"], _ => got.Add("r2 (from r1)"), null);
        }, null);
        Res.LoadAsset<TextAsset>("hall/a", ["x"], _ => got.Add("r3"), null);
        StepUntil(() => got.Count == 4, "the three requests");
        // r2 joined the list behind r3: the same run served it, not a run of its own.
        Assert.Equal(new[] { "load", "r1", "r3", "r2 (from r1)" }, got);
    }

    /// <summary>
    /// A bundle is read only after its dependencies. For a the walk goes to b, from there to e,
    /// then to c, which gives the read order e, b, c, a.
    /// </summary>
    [Fact]
    public void Dependencies_load_depth_first_and_count_each_later_use()
    {
        foreach (var b in new[] { "a", "b", "c", "d", "e" }) Bundle($"hall/{b}.abx", [b]);
        Dependencies("hall", new()
        {
            ["hall/a.abx"] = ["hall/b.abx", "hall/c.abx"],
            ["hall/b.abx"] = ["hall/e.abx"],
            ["hall/c.abx"] = [],
            ["hall/d.abx"] = ["hall/b.abx"],
            ["hall/e.abx"] = [],
        });
        var got = new List<string>();
        Res.LoadAsset<TextAsset>("hall/a", ["a"], r => got.Add(Texts(r)), null);
        StepUntil(() => got.Count == 1, "A");
        Assert.Equal(new[] { "hall/e.abx", "hall/b.abx", "hall/c.abx", "hall/a.abx" }, BundleLoads());
        Assert.Equal(new[] { 1, 1, 1, 1 }, new[] { "a", "b", "c", "e" }.Select(Count));

        // Bundle d needs b, which is already in memory, so d is the one new file read and b is
        // only counted once more.
        Res.LoadAsset<TextAsset>("hall/d", ["d"], r => got.Add(Texts(r)), null);
        StepUntil(() => got.Count == 2, "D");
        Assert.Equal(new[] { "a", "d" }, got);
        // In the order b, c, d, e: b rises from 1 to 2, while e stays at 1 because using a loaded
        // b again does not walk on into b's own dependencies.
        Assert.Equal(new[] { 2, 1, 1, 1 }, new[] { "b", "c", "d", "e" }.Select(Count));
        Assert.Equal(5, BundleLoads().Count);
    }

    /// <summary>
    /// Loading a leads to b, and b leads back to a, which is already under way. The walk must not
    /// wait for a at that point, or neither would finish; so b is read first and then a.
    /// </summary>
    [Fact]
    public void A_dependency_cycle_loads_each_bundle_once_and_ends()
    {
        Bundle("hall/a.abx", ["a"]);
        Bundle("hall/b.abx", ["b"]);
        Dependencies("hall", new() { ["hall/a.abx"] = ["hall/b.abx"], ["hall/b.abx"] = ["hall/a.abx"] });
        var got = new List<string>();
        Res.LoadAsset<TextAsset>("hall/a", ["a"], r => got.Add(Texts(r)), null);
        StepUntil(() => got.Count == 1, "A");
        StepUntilIdle();
        Assert.Equal(new[] { "a" }, got);
        Assert.Equal(new[] { "hall/b.abx", "hall/a.abx" }, BundleLoads());
        Assert.Equal((LoadState.Loaded, 1), (Res.GetLoadedAssetBundle("hall/b.abx")!.loadState, Count("b")));
    }

    [Fact]
    public void A_missing_dependency_file_answers_empty_once_and_never_retries()
    {
        Bundle("hall/a.abx", ["a"]);
        var got = new List<EngineObject?[]>();
        Res.LoadAsset<TextAsset>("hall/a", ["a"], got.Add, null);
        StepUntil(() => got.Count == 1, "the first answer");
        // The first error comes from the module whose dependency file is absent, the second from
        // the bundle that needed it.
        Assert.Equal(new[] { " CheckModuleDependency moduleName:hall not exist", "hall依赖文件中不存在，加载失败 需要资源hall/a.abx" }, Errors());

        Res.LoadAsset<TextAsset>("hall/a", ["a"], got.Add, null);
        StepUntil(() => got.Count == 2, "the second answer");
        // A failed load answers with an array of length 0, not with one empty slot for the
        // requested name, so a callback must check the length before indexing.
        Assert.All(got, Assert.Empty);
        // The count is still 2 after the second request: the failure is remembered and no file is
        // looked up again.
        Assert.Equal(2, Errors().Count);
        Assert.Empty(BundleLoads());
        // The failed entry stays registered in the Loading state with a count of 0, so Loading
        // alone does not prove that work is in progress.
        Assert.Equal((LoadState.Loading, 0), (Res.GetLoadedAssetBundle("hall/a.abx")!.loadState, Count("a")));
    }

    /// <summary>
    /// Two different failures: "unlisted" is absent from the module's map and logs an error naming
    /// the bundle, while "nofile" is in the map but has no file on disk.
    /// </summary>
    [Fact]
    public void A_bundle_missing_from_its_modules_map_or_its_file_answers_empty()
    {
        Dependencies("hall", new() { ["hall/nofile.abx"] = [] });
        var got = new List<string>();
        Res.LoadAsset<TextAsset>("hall/unlisted", ["a"], r => got.Add("unlisted:" + r.Length), null);
        Res.LoadAsset<TextAsset>("hall/nofile", ["a"], r => got.Add("nofile:" + r.Length), null);
        StepUntil(() => got.Count == 2, "both answers");
        Assert.Equal(new[] { "unlisted:0", "nofile:0" }, got);
        Assert.Contains("现有的所有依赖文件中不包含hall/unlisted.abx，加载失败", Errors());
        var nofile = Res.GetLoadedAssetBundle("hall/nofile.abx")!;
        // Loaded means that the load has ended, not that it succeeded. A missing file still gives
        // Loaded and a count of 1, and only HasContent tells it from a usable bundle.
        Assert.Equal((LoadState.Loaded, 1, false), (nofile.loadState, nofile.m_ReferencedCount, nofile.HasContent));

        // Served at once, before the call returns: there is nothing to load from.
        Res.LoadAsset<TextAsset>("hall/nofile", ["a"], r => got.Add("again:" + r.Length), null);
        // No frame is stepped before this check, so a caller must expect its callback to run
        // inside LoadAsset itself.
        Assert.Equal("again:0", got[^1]);
    }

    [Fact]
    public void Preload_loads_the_chain_and_answers_with_an_empty_array()
    {
        Bundle("hall/a.abx", ["a"]);
        Bundle("base/common.abx", ["c"]);
        Dependencies("hall", new() { ["hall/a.abx"] = ["base/common.abx"] });
        Dependencies("base", new() { ["base/common.abx"] = [] });
        EngineObject?[]? got = null;
        // The mixed-case name without a suffix is normalized as in LoadAsset. Because got starts
        // as null, the empty array is enough to show that the callback ran.
        Res.PreloadAssetBundle("Hall/A", r => got = r);
        StepUntil(() => got is not null, "the preload");
        Assert.Empty(got!);
        Assert.Equal(new[] { "base/common.abx", "hall/a.abx" }, BundleLoads());
        // The dependency lies in another module, so loading "hall/a.abx" also had to read the
        // dependency file of "base".
        Assert.NotNull(Res.GetModuleDependency("base"));
    }

    [Fact]
    public void A_queue_run_stopped_half_way_does_not_block_later_loads()
    {
        Bundle("hall/a.abx", ["a"]);
        Bundle("hall/b.abx", ["b"]);
        Dependencies("hall", new() { ["hall/a.abx"] = [], ["hall/b.abx"] = [] });
        var got = new List<string>();
        Res.LoadAsset<TextAsset>("hall/a", ["a"], r => got.Add(Texts(r)), null);
        // Switching the manager's object off ends its routines, the queue run among them.
        Res.sceneObject.SetActive(false);
        Res.sceneObject.SetActive(true);
        // A new request has to get the queue going again although the earlier run never reached
        // its end. If the queue still counted as running, b would wait for ever.
        Res.LoadAsset<TextAsset>("hall/b", ["b"], r => got.Add(Texts(r)), null);
        StepUntil(() => got.Count == 1, "B");
        // Only b is answered: the request for a was cut off with the stopped run, and the error
        // below is the trace it leaves.
        Assert.Equal(new[] { "b" }, got);
        Assert.Contains("ResourceManager: the load queue stopped while loading hall/a.abx; it goes on with the next bundle", Errors());
    }

    /// <summary>
    /// Takes the bare name of a bundle in "hall", and throws if that bundle has no entry, so it
    /// suits only bundles that have been requested and not unloaded.
    /// </summary>
    int Count(string bundle) => Res.GetLoadedAssetBundle($"hall/{bundle}.abx")!.m_ReferencedCount;
}
