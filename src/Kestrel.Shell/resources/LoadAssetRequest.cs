using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>One request for assets of one type from one bundle, answered once with one slot per name.</summary>
public sealed class LoadAssetRequest
{
    public LoadAssetRequest(Type assetType, string[] assetNames, Action<EngineObject?[]>? sharpFunc, LuaFunction? luaFunc)
    {
        this.assetType = assetType;
        this.assetNames = assetNames;
        this.sharpFunc = sharpFunc;
        this.luaFunc = luaFunc;
    }

    public Type assetType;

    /// <summary>Names inside the bundle, in the order of the results; empty only makes sure the bundle is loaded.</summary>
    public string[] assetNames;

    public Action<EngineObject?[]>? sharpFunc;

    public LuaFunction? luaFunc;
}
