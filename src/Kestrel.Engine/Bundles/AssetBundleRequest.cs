namespace Kestrel.Engine;

/// <summary>An asynchronous asset load; <see cref="asset"/> is null when the bundle has no such asset or it is damaged.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest() { }

    public EngineObject? asset { get; private set; }

    internal void Finish(EngineObject? loaded)
    {
        asset = loaded;
        Complete();
    }
}
