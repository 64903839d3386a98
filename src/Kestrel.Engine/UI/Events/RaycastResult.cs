using System.Numerics;

namespace Kestrel.Engine;

/// <summary>A hit of a UI raycast: the object, who found it and where it lies in the drawing order.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public UIRaycaster? module;
    /// <summary>Distance from the camera (0 for overlay canvases).</summary>
    public float distance;
    /// <summary>Position of the hit graphic in its canvas's drawing (higher is in front).</summary>
    public int depth;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector2 screenPosition;
    /// <summary>Rank among all hits of one raycast, 0 being the front-most.</summary>
    public int index;
    public readonly bool isValid => sceneObject is not null && EngineObject.IsAlive(sceneObject);
    public override readonly string ToString() => $"{sceneObject?.name ?? "(none)"} depth {depth} order {sortingOrder}";
}
