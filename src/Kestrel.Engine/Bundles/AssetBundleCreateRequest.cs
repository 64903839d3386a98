namespace Kestrel.Engine;

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> is null when it failed (the error is in the log).</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest() { }

    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}
