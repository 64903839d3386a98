using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Lets go of a 3D object's asset bundle when the object is destroyed. The object is named after the
/// bundle it came from (without ".abx"), which is how the bundle is found again.
/// </summary>
public sealed class Lua3DBehavior : View
{
    protected override void OnDestroy()
    {
        var objectName = name;
        var res = ResManager;
        if (res is null) Log.Warning($"Lua3DBehavior '{objectName}': the resource manager is not registered; its bundle stays loaded");
        else res.UnloadAssetBundle(objectName.ToLowerInvariant() + AppConst.ExtName, false);
        Util.ClearMemory();
        Log.Info("~" + objectName + " was destroy!");
    }
}
