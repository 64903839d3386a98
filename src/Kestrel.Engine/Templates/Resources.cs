namespace Kestrel.Engine;

/// <summary>
/// The application's built-in resources: one bundle, "resources.abx", in <see cref="folder"/> (by default the
/// "Resources" folder of the built-in content, StreamingAssets/Resources/). Assets are named by their path
/// below the resources root, with or without extension ("GlobalGenerator", "ui/icons/coin"), ignoring case.
/// </summary>
public static class Resources
{
    public const string BundleFileName = "resources.abx";

    static readonly object s_lock = new();
    static string? s_folder;
    static AssetBundle? s_bundle;
    static bool s_opened;

    /// <summary>The folder holding "resources.abx"; setting it closes the bundle opened from the old one.</summary>
    public static string folder
    {
        get { lock (s_lock) return s_folder ?? Path.Combine(Application.streamingAssetsPath, "Resources"); }
        set
        {
            lock (s_lock)
            {
                s_folder = value;
                s_bundle?.Unload(false);
                s_bundle = null;
                s_opened = false;
            }
        }
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>
    /// Frees one asset taken from a bundle or the built-in resources: it is destroyed (holders see it missing)
    /// and loading it again decodes it anew. Scripts read this way keep only their compiled form in memory.
    /// Other objects are left alone (with a warning).
    /// </summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (!EngineObject.IsAlive(asset)) return;
        if (asset is SceneObject or Component)
        {
            Log.Warning($"Resources.UnloadAsset: '{asset.name}' is a scene object or component, not an asset; destroy it instead");
            return;
        }
        var origin = AssetReference.Of(asset);
        AssetBundle? bundle;
        if (origin is null) bundle = null;
        else if (origin.builtin) lock (s_lock) bundle = s_bundle;
        else bundle = AssetBundle.FindLoaded(origin.bundle!);
        if (bundle is null || !bundle.Release(asset))
            Log.Warning($"Resources.UnloadAsset: '{asset.name}' was not loaded from a bundle that is still loaded; nothing to free");
    }

    /// <summary>The built-in asset at that path, or null; a missing or damaged resources bundle is logged.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        AssetBundle? bundle;
        lock (s_lock)
        {
            if (!s_opened)
            {
                s_opened = true;
                var file = Path.Combine(folder, BundleFileName);
                s_bundle = AssetBundle.OpenPrivate(file);
            }
            bundle = s_bundle;
        }
        if (bundle is null)
        {
            Log.Error($"built-in resource '{path}' cannot be loaded: {Path.Combine(folder, BundleFileName)} is missing or damaged (scripts/build-content.sh builds it)");
            return null;
        }
        return bundle.LoadAsset(path, type);
    }
}
