/*
 * Holds a colour as four bytes and converts it to and from the float Color and to the packed
 * integer the GPU reads; equality and hashing go by the four channels together.
 */
namespace Kestrel.Engine;

/// <summary>A colour with 8-bit channels, as vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    /// <summary>Channels packed little-endian (r in the lowest byte), the layout the GPU reads.</summary>
    public readonly uint packed => (uint)(r | (g << 8) | (b << 16) | (a << 24));

    /// <summary>
    /// Scales each product back to a byte; adding 127 before the division rounds to nearest. So 255
    /// leaves the other factor unchanged, and 128 times 128 gives (16384 + 127) / 255 = 64.
    /// </summary>
    public static Color32 Multiply(Color32 x, Color32 y) =>
        new((byte)((x.r * y.r + 127) / 255), (byte)((x.g * y.g + 127) / 255), (byte)((x.b * y.b + 127) / 255), (byte)((x.a * y.a + 127) / 255));

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => (int)packed;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
