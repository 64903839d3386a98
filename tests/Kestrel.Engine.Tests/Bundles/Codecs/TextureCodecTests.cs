/*
 * Checks that TextureCodec turns a PNG into a pixel payload, reads both payload forms back to the
 * same pixels, and reports damaged input as FormatException. Both tests start from the small image
 * built by Sample.
 */
namespace Kestrel.Engine.Tests;

public class TextureCodecTests : EngineTest
{
    /// <summary>
    /// The 3x2 size and the unlike corners make swapped axes or a flip show up, and the
    /// half-transparent green pixel covers alpha.
    /// </summary>
    static Texture2D Sample()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);      // bottom left
        t.SetPixel(2, 1, Color.Blue);     // top right
        t.SetPixel(1, 1, new Color(0, 1, 0, 0.5f));
        t.Apply();
        return t;
    }

    [Fact]
    public void Textures_are_stored_as_pixels_and_png_payloads_still_read()
    {
        var png = Sample().EncodeToPng();
        var stored = TextureCodec.Encode(png, bilinear: false);
        Assert.Equal(2, stored[0]); // pixels, nearest filtering
        var fromPixels = TextureCodec.Decode(stored, "t");
        // A leading byte of 1 followed by the untouched PNG is the other accepted form, and it
        // decodes with bilinear filtering on.
        var fromPng = TextureCodec.Decode(new byte[] { 1 }.Concat(png).ToArray(), "t");
        Assert.False(fromPixels.filterBilinear);
        Assert.True(fromPng.filterBilinear);
        Assert.Equal(Sample().pixels, fromPixels.pixels);
        Assert.Equal(Sample().pixels, fromPng.pixels);
        Assert.Equal(Color.Red, fromPixels.GetPixel(0, 0));
        Assert.Equal(Color.Blue, fromPixels.GetPixel(2, 1));
    }

    [Fact]
    public void Damaged_pixel_payloads_are_format_errors()
    {
        var stored = TextureCodec.Encode(Sample().EncodeToPng(), bilinear: true);
        Assert.Throws<FormatException>(() => TextureCodec.Decode(stored[..(stored.Length / 2)], "cut"));
        var huge = (byte[])stored.Clone();
        // Overwrites the four bytes after the leading one with int.MaxValue; the decoder must
        // reject this with FormatException rather than fail on an overflow or a huge allocation.
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, 1);
        Assert.Throws<FormatException>(() => TextureCodec.Decode(huge, "huge"));
        Assert.Throws<FormatException>(() => TextureCodec.Decode(new byte[] { 8, 0, 0 }, "flags"));
    }
}
