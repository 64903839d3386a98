using Kestrel.Engine;

namespace Kestrel;

/// <summary>The shared materials bundle the screen ripples load their materials from.</summary>
internal static class CommonMaterials
{
    public const string Bundle = "hall/commaterials";

    /// <summary>The named material, loaded on the spot; null (logged) when the bundle or the material is missing.</summary>
    public static Material? Load(string asset, string owner)
    {
        var res = LuaHelper.GetResManager();
        var m = res?.LoadSyncMaterialAsset(Bundle, asset);
        if (m is null)
            Log.Warning($"{owner}: the material '{asset}' could not be loaded from '{Bundle}'; the ripple is not drawn (is the hall module installed?)");
        return m;
    }
}
