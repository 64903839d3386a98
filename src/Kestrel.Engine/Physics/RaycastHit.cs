/*
 * Carries the nearest box hit out of Physics.Raycast.
 */
using System.Numerics;

namespace Kestrel.Engine;

public struct RaycastHit
{
    public BoxCollider collider;
    public Vector3 point;
    public float distance;
    /// <summary>
    /// Valid only after a hit; a miss leaves collider null.
    /// </summary>
    public readonly Transform transform => collider.transform;
}
