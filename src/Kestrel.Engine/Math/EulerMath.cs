/*
 * Converts between Euler angles in degrees and quaternions; FromEuler's multiplication order and
 * the matrix elements ToEuler reads must change together. ToEuler returns angles in 0..360, so -90
 * comes back as 270.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Euler angles in degrees, applied z first, then x, then y.</summary>
public static class EulerMath
{
    const float Deg = 180f / float.Pi;
    const float Rad = float.Pi / 180f;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Rad);
        var qy = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), degrees.Y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Rad);
        return qy * qx * qz;
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of qy * qx * qz: rotation matrix element m21 (row 2, col 1) is -sin(x).
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sx = -m.M32;
        float x, y, z;
        // Near x = ±90 degrees, y and z turn about the same axis, so z is set to 0 and y carries
        // both; an x of 89.5 comes back as 90.
        if (float.Abs(sx) > 0.9999f)
        {
            x = float.CopySign(float.Pi / 2, sx);
            y = float.Atan2(-m.M13, m.M11);
            z = 0;
        }
        else
        {
            x = float.Asin(Math.Clamp(sx, -1f, 1f));
            y = float.Atan2(m.M31, m.M33);
            z = float.Atan2(m.M12, m.M22);
        }
        return new Vector3(Norm(x * Deg), Norm(y * Deg), Norm(z * Deg));
    }

    static float Norm(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // Folds rounding noise just below a full turn to zero: -0.0001 becomes 359.9999, then 0.
        if (a >= 359.9995f) a = 0;
        return a;
    }
}
