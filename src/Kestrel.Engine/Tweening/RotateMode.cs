namespace Kestrel.Engine;

/// <summary>How a rotation tween reaches its angles. Scripts pass the numbers.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation; never more than 180 degrees around any axis.</summary>
    Fast = 0,
    /// <summary>Turns the Euler angles numerically, so that ends beyond 360 degrees spin fully.</summary>
    FastBeyond360 = 1,
    /// <summary>Adds the angles around the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>Adds the angles around the object's own axes.</summary>
    LocalAxisAdd = 3,
}
