using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// The asynchronous path: requests, the one-chain-at-a-time queue, the depth-first bundle load and the
// serving of requests in arrival order.
public sealed partial class ResourceManager
{
    /// <summary>The current run of the queue, if one was started.</summary>
    Routine? m_QueueRun;

    /// <summary>
    /// Asks for assets of type <typeparamref name="T"/> from a bundle. Returns at once; the callbacks get
    /// one slot per name (null where the bundle has no such asset), or an empty array when the bundle has
    /// no content. A refused bundle name calls nothing back.
    /// </summary>
    [LuaIgnore]
    public void LoadAsset<T>(string abName, string[]? assetNames, Action<EngineObject?[]>? action, LuaFunction? func) where T : EngineObject =>
        LoadAsset(typeof(T), abName, assetNames, action, func);

    void LoadAsset(Type assetType, string abName, string[]? assetNames, Action<EngineObject?[]>? action, LuaFunction? func)
    {
        var realName = GetRealAssetPath(abName);
        if (realName is null)
        {
            // Refused: nothing is queued and nothing will call the function.
            func?.Release();
            return;
        }
        var request = new LoadAssetRequest(assetType, assetNames ?? Array.Empty<string>(), action, func);
        var entry = FindOrCreateEntry(realName);
        if (entry.loadState != LoadState.Loaded && !IsQueued(realName)) mLoadingAssetBundles.Add(entry);
        AddAndLoadAsset(entry, request);
        StartAssetBundleLoad();
    }

    /// <summary>Loads the bundle and its dependencies, then calls back with an empty array.</summary>
    [LuaIgnore]
    public void PreloadAssetBundle(string abName, Action<EngineObject?[]>? action) =>
        LoadAsset(typeof(SceneTemplate), abName, null, action, null);

    /// <summary>Loads the bundle and its dependencies, then calls the function with an empty array and releases it.</summary>
    public void PreloadAssetBundle(string abName, LuaFunction? func) =>
        LoadAsset(typeof(SceneTemplate), abName, null, null, func);

    bool IsQueued(string abName)
    {
        foreach (var queued in mLoadingAssetBundles)
            if (queued.abName == abName) return true;
        return false;
    }

    /// <summary>
    /// Joins the request to its bundle. A loaded bundle is served at once, beside the queue; when its
    /// list was not empty a serving run is already going and takes the new request too.
    /// </summary>
    void AddAndLoadAsset(AssetBundleInfo entry, LoadAssetRequest request)
    {
        if (entry.loadState != LoadState.Loaded)
        {
            entry.assetRequests.Add(request);
            return;
        }
        bool wasEmpty = entry.assetRequests.Count == 0;
        entry.assetRequests.Add(request);
        if (wasEmpty) StartRoutine(OnStartAssetLoad(entry));
    }

    void StartAssetBundleLoad()
    {
        if (mLoadingAssetBundleInfo is not null && m_QueueRun is { IsDone: true })
        {
            // The run ended without finishing its bundle (it failed, or this component was switched
            // off): without this every later load would wait for it for ever.
            Log.Error($"ResourceManager: the load queue stopped while loading {mLoadingAssetBundleInfo.abName}; it goes on with the next bundle");
            mLoadingAssetBundleInfo = null;
        }
        if (mLoadingAssetBundleInfo is not null)
        {
            Log.Info(">> ResourceManager > StartAssetBundleLoad > Waiting > abName = " + mLoadingAssetBundleInfo.abName);
            return;
        }
        // The routine's first step runs inside this call and marks the queue busy, so a second
        // request in the same frame only waits.
        m_QueueRun = StartRoutine(OnStartAssetBundleLoad());
    }

    /// <summary>One run of the queue: the first queued bundle's whole chain, then its waiting requests.</summary>
    IEnumerator OnStartAssetBundleLoad()
    {
        if (mLoadingAssetBundles.Count == 0) yield break;
        var entry = mLoadingAssetBundles[0];
        mLoadingAssetBundleInfo = entry;
        Log.Info(entry.abName + "  OnStartAssetBundleLoad  ");
        mLoadingAssetBundles.RemoveAt(0);

        // Loaded meanwhile (as a dependency, by a blocking load) or stuck after a failed load: no second attempt.
        if (entry.loadState == LoadState.None) yield return OnIntLoadAsset(entry);
        else yield return null;

        Log.Info(">> ResourceManager > OnStartAssetBundleLoad > " + entry.abName + " > load finish.  " + entry.m_ReferencedCount);
        yield return OnStartAssetLoad(entry);

        mLoadingAssetBundleInfo = null;
        StartAssetBundleLoad();
    }

    /// <summary>Loads one bundle after its module's dependency file and, depth first, its dependencies.</summary>
    IEnumerator OnIntLoadAsset(AssetBundleInfo entry)
    {
        entry.loadState = LoadState.Loading;
        m_LoadsInProgress.Add(entry);
        var url = m_BaseDownloadingURL + entry.abName;
        var moduleName = GetModuleNameByAssetBundleName(entry.abName);

        yield return InternalCheckModuleDependency(moduleName);

        if (!TryGetDependencies(entry, moduleName, out var dependencies))
        {
            // The entry stays Loading: later requests are answered empty without another attempt.
            m_LoadsInProgress.Remove(entry);
            yield break;
        }

        if (dependencies.Length > 0)
        {
            m_Dependencies[entry.abName] = dependencies;
            foreach (var depName in dependencies)
            {
                if (string.IsNullOrEmpty(depName)) continue;
                var dep = FindOrCreateEntry(depName);
                switch (dep.loadState)
                {
                    case LoadState.Loaded: dep.m_ReferencedCount++; break;
                    case LoadState.None: yield return OnIntLoadAsset(dep); break;
                    // Loading: being loaded further up this chain (a cycle) or stuck; neither waited for nor counted.
                }
            }
        }

        Log.Info(">>> 开始加载资源 " + url);
        AssetBundle? bundle = null;
        var path = LocalPathOf(url);
        if (path is not null)
        {
            var request = AssetBundle.LoadFromFileAsync(path);
            yield return request;
            bundle = request.assetBundle;
        }
        Log.Info(">>> 加载资源完毕 " + url);

        m_LoadsInProgress.Remove(entry);
        FinishBundleLoad(entry, bundle);
    }

    /// <summary>
    /// Serves the bundle's waiting requests in arrival order, including those added while it runs
    /// (the length is read again before each one), each after all of its assets are loaded.
    /// </summary>
    IEnumerator OnStartAssetLoad(AssetBundleInfo entry)
    {
        for (int i = 0; i < entry.assetRequests.Count; i++)
        {
            var request = entry.assetRequests[i];
            var result = new List<EngineObject?>(request.assetNames.Length);
            if (entry.HasContent)
            {
                foreach (var assetName in request.assetNames)
                {
                    if (assetName is null) { result.Add(null); continue; }
                    // An unload while this request is served leaves the remaining slots empty.
                    var bundle = entry.m_AssetBundle;
                    if (!IsAlive(bundle)) { result.Add(null); continue; }
                    var load = bundle.LoadAssetAsync(assetName, request.assetType);
                    if (load is null)
                    {
                        Log.Warning(">> ResourceManager > OnStartAssetLoad > LoadAssetAsync Empty > abName = " + entry.abName + ", assetName = " + assetName);
                        continue;
                    }
                    yield return load;
                    Log.Info(">> ResourceManager > OnStartAssetLoad > LoadAssetAsync > abName = " + entry.abName + ", assetName = " + assetName);
                    result.Add(load.asset);
                }
            }
            Deliver(request, result.ToArray());
        }
        entry.assetRequests.Clear();
    }

    static void Deliver(LoadAssetRequest request, EngineObject?[] result)
    {
        var action = request.sharpFunc;
        request.sharpFunc = null;
        ScriptCallback.Call(action, result, "ResourceManager.LoadAsset");
        var func = request.luaFunc;
        request.luaFunc = null;
        // The array is the function's one argument.
        ScriptCallback.CallAndRelease(func, "ResourceManager.LoadAsset", new object?[] { result });
    }
}
