using Kestrel.Engine;

namespace Kestrel;

/// <summary>One registry entry: a bundle by its normalized name, its content once loaded, its count and waiting requests.</summary>
public sealed class AssetBundleInfo
{
    public AssetBundleInfo(string abName) { this.abName = abName; }

    /// <summary>The registry key, e.g. "hall/launchupdate.abx".</summary>
    public readonly string abName;

    /// <summary>The loaded bundle; null until its load ends, and after it when the file gave nothing.</summary>
    public AssetBundle? m_AssetBundle;

    public int m_ReferencedCount;

    public LoadState loadState = LoadState.None;

    /// <summary>Requests waiting to be served from this bundle, oldest first.</summary>
    public readonly List<LoadAssetRequest> assetRequests = new();

    /// <summary>Whether the entry holds a bundle that has not been destroyed.</summary>
    public bool HasContent => EngineObject.IsAlive(m_AssetBundle);
}
