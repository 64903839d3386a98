using System.Numerics;
using Kestrel;
using Kestrel.Engine;

// Rays from a camera through a screen point into the 3-D scene.
public static partial class CUtil
{
    const float RaycastDistance = 100000f;

    /// <summary><see cref="RaycastObj2"/> at the touch position.</summary>
    public static SceneObject? RaycastObj(SceneObject? cameraObj, int layerMask, ref float x, ref float y, ref float z)
    {
        var p = touchPosition;
        return RaycastObj2(cameraObj, layerMask, p.X, p.Y, ref x, ref y, ref z);
    }

    /// <summary>
    /// The object hit by the camera's ray through the screen point on the masked layers, with the hit
    /// point in x, y, z; none (x, y, z as passed in) without a camera or a hit.
    /// </summary>
    public static SceneObject? RaycastObj2(SceneObject? cameraObj, int layerMask, float screenX, float screenY, ref float x, ref float y, ref float z)
    {
        var cam = EngineObject.IsAlive(cameraObj) ? cameraObj.GetComponent<Camera>() : null;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(new Vector3(screenX, screenY, 0));
        if (!Physics.Raycast(ray, out var hit, RaycastDistance, layerMask)) return null;
        x = hit.point.X;
        y = hit.point.Y;
        z = hit.point.Z;
        return hit.transform.sceneObject;
    }

    /// <summary>As <see cref="RaycastObj2"/> against the named layer only (an unknown name hits nothing).</summary>
    public static SceneObject? RaycastObj3(SceneObject? cameraObj, string? layerName, float screenX, float screenY, ref float x, ref float y, ref float z)
    {
        int layer = string.IsNullOrEmpty(layerName) ? -1 : RenderLayers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Warning($"CUtil.RaycastObj3: there is no layer named '{layerName}'; nothing can be hit");
            return null;
        }
        return RaycastObj2(cameraObj, 1 << layer, screenX, screenY, ref x, ref y, ref z);
    }
}
