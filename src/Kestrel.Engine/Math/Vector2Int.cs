/*
 * Pairs two ints with value equality: both operators and the object overload go through the typed
 * Equals, and GetHashCode combines the same two fields, so equal positions match as dictionary or
 * set keys.
 */
namespace Kestrel.Engine;

/// <summary>A 2-D vector of whole numbers: a pixel position.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x, y;

    public Vector2Int(int x, int y) { this.x = x; this.y = y; }

    public readonly bool Equals(Vector2Int o) => x == o.x && y == o.y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y})";
}
