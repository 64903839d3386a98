using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// A loaded ".abx" asset bundle: named assets read and decoded on demand, each once (later loads return the
/// same object). An asset is found by its path in the bundle, its file name, or either without extension,
/// ignoring case. Opening or reading a damaged bundle logs one error and gives an empty result.
/// Loading may run on worker threads; asynchronous requests complete on the main thread.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    static readonly object s_registryLock = new();
    static readonly List<AssetBundle> s_loaded = new();

    readonly BundleSource m_Source;
    readonly BundleEntry[] m_Entries;
    readonly AssetIndex m_Index;
    readonly Slot[] m_Slots;
    readonly bool m_Registered;
    volatile bool m_Unloaded;

    /// <summary>One entry's decoded asset; its lock makes every entry decode once even under parallel loads.</summary>
    sealed class Slot
    {
        public EngineObject? asset;
        public bool failed;
    }

    static AssetBundle()
    {
        // Tests and scene resets start from no loaded bundles.
        FrameLoop.Resetting += () =>
        {
            foreach (var b in GetAllLoadedAssetBundles()) b.Unload(false);
        };
    }

    AssetBundle(BundleSource source, string bundleName, BundleEntry[] entries, bool registered)
    {
        m_Source = source;
        m_Entries = entries;
        m_Index = new AssetIndex(entries);
        m_Slots = entries.Select(_ => new Slot()).ToArray();
        m_Registered = registered;
        name = bundleName;
    }

    /// <summary>
    /// Raised with the file's path and what failed when a bundle file cannot be used: it is missing, it
    /// fails its own checks when opened, or an asset in it fails them when loaded. Whoever installed the
    /// file (the hot update) can arrange for it to be fetched again. May be raised on a worker thread.
    /// </summary>
    public static event Action<string, string>? fileFailed;

    static void RaiseFileFailed(string path, string what)
    {
        var handlers = fileFailed;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string, string>)d)(path, what); }
            catch (Exception e) { Log.Error($"a handler of a failed bundle file ({path}) failed: {e}"); }
        }
    }

    /// <summary>The 128-bit version hash of the bundle's contents, as 32 hexadecimal digits.</summary>
    public string hash128 { get; private init; } = "";

    // ---- opening ----

    /// <summary>Opens a bundle file; null (logged) when it is missing, damaged, or a bundle of that name is loaded.</summary>
    public static AssetBundle? LoadFromFile(string path) => Register(Open(() => BundleSource.Open(path), path, registered: true));

    /// <summary>Opens a bundle held in memory (the array is used as it is, not copied); null (logged) when damaged.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary) => Register(Open(() => BundleSource.FromMemory(binary), "memory", registered: true));

    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        OpenAsync(() => Open(() => BundleSource.Open(path), path, registered: true));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary) =>
        OpenAsync(() => Open(() => BundleSource.FromMemory(binary), "memory", registered: true));

    /// <summary>Opens a bundle for the engine's own use (built-in resources): it is not listed among the loaded bundles.</summary>
    internal static AssetBundle? OpenPrivate(string path)
    {
        var (bundle, error) = Open(() => BundleSource.Open(path), path, registered: false);
        if (error is not null) Log.Error(error);
        return bundle;
    }

    static AssetBundleCreateRequest OpenAsync(Func<(AssetBundle?, string?)> open)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(open).ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result : (null, $"asset bundle could not be opened: {t.Exception?.GetBaseException().Message}");
            MainThreadDispatcher.Post(() => request.Finish(Register(result)));
        }, TaskScheduler.Default);
        return request;
    }

    /// <summary>Reads the header and table of contents; never throws, the error text says what failed.</summary>
    static (AssetBundle?, string?) Open(Func<BundleSource> openSource, string origin, bool registered)
    {
        BundleSource? source = null;
        try
        {
            source = openSource();
            var (bundleName, entries, header) = source.ReadContents();
            return (new AssetBundle(source, bundleName, entries, registered) { hash128 = header.ContentHash.ToString("x32") }, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            if (registered && origin != "memory") RaiseFileFailed(origin, "it does not exist");
            return (null, $"asset bundle '{origin}' does not exist; download or build it first");
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            source?.Dispose();
            if (registered && origin != "memory") RaiseFileFailed(origin, e.Message);
            return (null, $"asset bundle '{origin}' cannot be opened: {e.Message}; the file is damaged");
        }
    }

    static AssetBundle? Register((AssetBundle? bundle, string? error) opened)
    {
        var (bundle, error) = opened;
        if (bundle is null)
        {
            Log.Error(error!);
            return null;
        }
        lock (s_registryLock)
        {
            if (s_loaded.Any(b => b.name == bundle.name))
            {
                bundle.m_Source.Dispose();
                Log.Error($"asset bundle '{bundle.name}' ({bundle.m_Source.Origin}) is already loaded; unload it before loading it again");
                return null;
            }
            s_loaded.Add(bundle);
        }
        return bundle;
    }

    /// <summary>The bundles loaded and not unloaded, in loading order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_registryLock) return s_loaded.ToArray();
    }

    /// <summary>A loaded bundle by its name ("hall/lobby.abx"), or null.</summary>
    internal static AssetBundle? FindLoaded(string bundleName)
    {
        var key = AssetIndex.Normalize(bundleName);
        lock (s_registryLock) return s_loaded.FirstOrDefault(b => b.name == key);
    }

    // ---- finding and loading assets ----

    /// <summary>The paths of the bundle's assets (lower case), each once, in the bundle's order.</summary>
    public string[] GetAllAssetNames() => m_Entries.Select(e => e.Path).Distinct().ToArray();

    public bool Contains(string name) => !m_Unloaded && m_Index.Find(name, typeof(EngineObject)) >= 0;

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name and type, or null (an unknown name is not logged; a damaged one is).</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!CheckLoaded(name)) return null;
        int i = m_Index.Find(name, type);
        return i < 0 ? null : LoadEntry(i);
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Reads and decodes the asset on a worker thread; the request completes on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest();
        int i = CheckLoaded(name) ? m_Index.Find(name, type) : -1;
        if (i < 0)
        {
            MainThreadDispatcher.Post(() => request.Finish(null));
            return request;
        }
        Task.Run(() => LoadEntry(i)).ContinueWith(t =>
        {
            var asset = t.IsCompletedSuccessfully ? t.Result : null;
            MainThreadDispatcher.Post(() => request.Finish(m_Unloaded && !IsTaken(i, asset) ? null : asset));
        }, TaskScheduler.Default);
        return request;
    }

    /// <summary>Every asset that is a <paramref name="type"/> (all of them for null), skipping damaged ones.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        if (!CheckLoaded("all assets")) return [];
        var wanted = type ?? typeof(EngineObject);
        var result = new List<EngineObject>();
        for (int i = 0; i < m_Entries.Length; i++)
            if (wanted.IsAssignableFrom(m_Entries[i].Type.ClrType()) && LoadEntry(i) is { } asset) result.Add(asset);
        return result.ToArray();
    }

    bool IsTaken(int i, EngineObject? asset)
    {
        lock (m_Slots[i]) return asset is not null && ReferenceEquals(m_Slots[i].asset, asset) && IsAlive(asset);
    }

    bool CheckLoaded(string what)
    {
        if (!m_Unloaded) return true;
        Log.Error($"asset bundle '{name}' was unloaded; '{what}' cannot be loaded from it (load the bundle again)");
        return false;
    }

    EngineObject? LoadEntry(int i)
    {
        var slot = m_Slots[i];
        var entry = m_Entries[i];
        lock (slot)
        {
            if (IsAlive(slot.asset)) return slot.asset;
            if (slot.failed || m_Unloaded) return null;
            try
            {
                var asset = Decode(entry, m_Source.ReadEntry(entry));
                AssetReference.Remember(asset, m_Registered ? new AssetReference(entry.Path, name) : AssetReference.Builtin(entry.Path));
                slot.asset = asset;
                return asset;
            }
            catch (ObjectDisposedException)
            {
                return null; // unloaded while this load was on its way
            }
            catch (Exception e) when (e is BundleFormatException or FormatException or JsonException or IOException or KeyNotFoundException or InvalidOperationException)
            {
                slot.failed = true;
                Log.Error($"asset '{entry.Path}' of bundle '{name}' ({m_Source.Origin}) cannot be loaded: {e.Message}; the bundle is damaged");
                if (m_Registered && m_Source.Origin != "memory") RaiseFileFailed(m_Source.Origin, $"asset '{entry.Path}': {e.Message}");
                return null;
            }
        }
    }

    /// <summary>An entry of this bundle by exact path and kind (sprites name their texture, atlases their sprites).</summary>
    T? LoadInternal<T>(string path) where T : EngineObject
    {
        for (int i = 0; i < m_Entries.Length; i++)
            if (m_Entries[i].Path == path && m_Entries[i].Type.ClrType() == typeof(T)) return LoadEntry(i) as T;
        return null;
    }

    EngineObject Decode(BundleEntry entry, ReadOnlyMemory<byte> payload)
    {
        string referrer = $"bundle '{name}', asset '{entry.Path}'";
        switch (entry.Type)
        {
            case AssetType.Template:
                return new SceneTemplate(TemplateDocument.Parse(payload), entry.Name) { owner = this };
            case AssetType.Texture:
                return TextureCodec.Decode(payload, entry.Name);
            case AssetType.Sprite:
                return SpriteCodec.Decode(payload, entry.Name, LoadInternal<Texture2D>);
            case AssetType.SpriteAtlas:
                return SpriteAtlasCodec.Decode(payload, entry.Name, LoadInternal<Sprite>);
            case AssetType.Text:
                return new TextAsset(entry.Name, payload.ToArray());
            case AssetType.Sound:
                return new AudioClip(entry.Name, payload.ToArray(), Path.GetExtension(entry.Path).TrimStart('.'));
            case AssetType.Material:
                var m = MaterialDescription.Parse(payload);
                return m.CreateMaterial(r => r.Resolve(typeof(Texture2D), this, referrer) as Texture2D);
            case AssetType.Font:
                return new Font(entry.Name, payload.ToArray());
            case AssetType.Animation:
                return AnimationClipCodec.Decode(payload, entry.Name);
            default:
                throw new BundleFormatException($"entry '{entry.Path}' has unknown asset type {entry.Type}");
        }
    }

    // ---- unloading ----

    /// <summary>Forgets and destroys one asset taken from this bundle; a later load decodes it again. False when it is not one of this bundle's.</summary>
    internal bool Release(EngineObject asset)
    {
        foreach (var slot in m_Slots)
        {
            lock (slot)
            {
                if (!ReferenceEquals(slot.asset, asset)) continue;
                slot.asset = null;
            }
            DestroyImmediate(asset);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets already taken from it are
    /// destroyed too (objects showing them then show nothing); without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_Unloaded) return;
        m_Unloaded = true;
        lock (s_registryLock) s_loaded.Remove(this);
        m_Source.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var slot in m_Slots)
            {
                EngineObject? asset;
                lock (slot) { asset = slot.asset; slot.asset = null; }
                if (IsAlive(asset)) DestroyImmediate(asset);
            }
        }
        DestroyImmediate(this);
    }

    protected internal override void OnObjectDestroyed() => Unload(false);
}
