using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Colours packed in an integer as 0xRRGGBBAA, the way scripts write them. Each channel is masked to its
/// byte, so a value built with the bit module (which gives negative 32-bit numbers for a red above 127)
/// means the same colour as the plain number; each byte is multiplied by 0.00392157 (a little more than
/// 1/255, so 255 gives 1.0000003).
/// </summary>
public static class PackedColor
{
    const float ByteScale = 0.00392157f;

    public static Color ToColor(long packed) => new(
        ((packed >> 24) & 0xFF) * ByteScale,
        ((packed >> 16) & 0xFF) * ByteScale,
        ((packed >> 8) & 0xFF) * ByteScale,
        (packed & 0xFF) * ByteScale);
}
