namespace Kestrel.Engine;

/// <summary>Limits a look-at rotation to one axis. Scripts pass the numbers.</summary>
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}
