/*
 * Pairs an origin with a direction the constructor normalizes, so GetPoint's argument is a length
 * in the origin's units.
 */
using System.Numerics;

namespace Kestrel.Engine;

public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Normalizing a zero vector would give NaN.
        this.direction = direction == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(direction);
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;
}
