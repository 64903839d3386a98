using System.Diagnostics;
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// Windowed runs of the App (the test command provides a display): the lobby on a long screen with a
/// simulated cut-out, the gallery's page that a Lua script builds through the UI facade, and its motion page.
/// </summary>
public class FacadeScreenshotTests : AppTest
{
    async Task<Texture2D> Run(string name, params string[] flags)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "windowed tests need a display: run them through ./test.sh (it starts Xvfb)");
        var shot = Path.Combine(DataDir, name + ".png");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppDir, "Kestrel.dll"), "--screenshot", shot, "--data-dir", Path.Combine(DataDir, "data"), "--content-dir", BuiltContent }.Concat(flags))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var err = await p.StandardError.ReadToEndAsync(limit.Token);
        await stdout;
        await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0, "the App failed: " + err[^Math.Min(2000, err.Length)..]);
        Assert.DoesNotContain("[ERROR]", err);
        return Texture2D.FromImage(File.ReadAllBytes(shot), name)!;
    }

    /// <summary>Pixels passing the test in a rectangle given from the screen's top left.</summary>
    static int Count(Texture2D img, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = img.GetPixel(x, img.height - 1 - y).ToBytes();
                if (test(r, g, b)) n++;
            }
        return n;
    }

    [Fact]
    public async Task On_a_long_screen_with_a_cut_out_on_the_left_the_lobby_keeps_its_profile_clear_of_it()
    {
        var img = await Run("lobby-notch", "--size", "2400x1080", "--notch", "80,0,0,0", "--seconds", "8");
        Assert.Equal((2400, 1080), (img.width, img.height));
        // The cut-out is drawn in black on the left edge, 80 pixels deep.
        Assert.Equal(80 * 100, Count(img, 0, 490, 80, 590, (r, g, b) => r < 8 && g < 8 && b < 8));
        Assert.True(Count(img, 80, 490, 160, 590, (r, g, b) => r < 8 && g < 8 && b < 8) < 400, "the cut-out is deeper than 80 pixels");
        // The player's avatar (bright blue) starts 24 pixels after the cut-out, not 24 from the screen edge.
        static bool Blue(byte r, byte g, byte b) => b > 200 && r < 150 && b > r + 60;
        Assert.True(Count(img, 0, 20, 100, 110, Blue) < 50, "the avatar lies under the cut-out");
        Assert.True(Count(img, 104, 20, 216, 110, Blue) > 1500, "no avatar beside the cut-out");
        // The settings button on the right edge stays where it was: nothing is cut out there.
        static bool Gold(byte r, byte g, byte b) => r > 200 && g > 140 && b < 110;
        Assert.True(Count(img, 2400 - 120, 24, 2400 - 28, 116, (r, g, b) => r > 200 && g > 200 && b > 200 || Gold(r, g, b)) > 500, "no settings button at the right edge");
    }

    [Fact]
    public async Task The_gallery_facade_page_shows_what_its_script_built()
    {
        var img = await Run("gallery-facade", "--scene", "gallery", "--page", "facade", "--size", "1920x1080", "--frames", "8");
        Color At(int x, int y) => img.GetPixel(x, img.height - 1 - y);
        void Near(uint rgb, int x, int y, string what)
        {
            var c = At(x, y);
            var (r, g, b, _) = c.ToBytes();
            int er = (int)(rgb >> 16) & 0xFF, eg = (int)(rgb >> 8) & 0xFF, eb = (int)rgb & 0xFF;
            Assert.True(Math.Abs(r - er) < 14 && Math.Abs(g - eg) < 14 && Math.Abs(b - eb) < 14, $"{what} at ({x}, {y}): expected #{rgb:X6}, got {c}");
        }
        Near(0xFF8000, 763, 269, "orange written as 0xFF8000FF");
        Near(0xFF8000, 953, 269, "orange built with the bit module");
        Near(0x34D399, 120, 188, "the row moved to the front (row 4)");
        Near(0x60A5FA, 120, 252, "row 1 after it");
        Near(0x34D399, 1500, 315, "fill bar, inside its 65 %");
        Near(0x3D4559, 1650, 315, "fill bar, beyond its 65 %");
        Near(0x3399FF, 1360, 200, "image coloured with four numbers");
        // The group of three images coloured together and faded to half over the card.
        Near(0x685C9B, 1360, 430, "group at half alpha: (0xA78BFA + 0x292E3D) / 2");
        Assert.True(Count(img, 690, 170, 1200, 200, (r, g, b) => r > 200 && g > 180 && b < 170) > 300, "no gold greeting text");
    }

    [Fact]
    public async Task The_gallery_motion_page_rolls_its_counters_and_dims_all_but_the_guided_button()
    {
        var img = await Run("gallery-motion", "--scene", "gallery", "--page", "motion", "--size", "1920x1080", "--seconds", "1.5");
        static bool Gold(byte r, byte g, byte b) => r > 200 && g > 160 && b < 120;
        // The whole-number counter, in gold, is part way through its roll.
        Assert.True(Count(img, 70, 165, 450, 250, Gold) > 1500, "no rolling gold counter");
        // The guided button shows at full brightness through the mask's hole; the other one is dimmed.
        Assert.True(Count(img, 1130, 750, 1290, 830, Gold) > 5000, "the guided GO button is not bright");
        Assert.True(Count(img, 1570, 750, 1730, 830, (r, g, b) => g > 150) < 50, "the SHOP button is not dimmed by the guide");
    }

    [Fact]
    public async Task The_gallery_effects_page_shows_tints_meshes_particles_in_their_mask_and_the_mascot()
    {
        var img = await Run("gallery-effects", "--scene", "gallery", "--page", "effects", "--size", "1920x1080", "--frames", "40");
        var (r0, g0, b0, _) = img.GetPixel(1140, img.height - 1 - 260).ToBytes();
        Assert.True(Math.Abs(r0 - g0) < 12 && Math.Abs(g0 - b0) < 12, $"the locked machine is not grey: {r0},{g0},{b0}");
        var (r1, g1, b1, _) = img.GetPixel(1000, img.height - 1 - 260).ToBytes();
        Assert.True(r1 > 180 && g1 < 80 && b1 < 80, $"the first machine lost its colour: {r1},{g1},{b1}");
        // The star mask is concave: its centre is drawn, the notch between two points is the card behind.
        static bool CardColour(byte r, byte g, byte b) => Math.Abs(r - 41) < 14 && Math.Abs(g - 46) < 14 && Math.Abs(b - 61) < 14;
        Assert.False(CardColour(img.GetPixel(1532, img.height - 1 - 248).ToBytes().r, img.GetPixel(1532, img.height - 1 - 248).ToBytes().g, img.GetPixel(1532, img.height - 1 - 248).ToBytes().b), "the star's centre is not drawn");
        Assert.True(Count(img, 1474, 170, 1484, 180, CardColour) > 80, "the star's notch is filled (a convex hull?)");
        static bool Gold(byte r, byte g, byte b) => r > 200 && g > 140 && b < 90;
        Assert.True(Count(img, 48, 470, 462, 704, Gold) > 40, "no coins in the scroll view");
        Assert.True(Count(img, 30, 724, 470, 1000, Gold) < 5, "coins fall out of the scroll view's mask");
        Assert.True(Count(img, 500, 416, 920, 722, (r, g, b) => r > 180 && g < 90 && b < 90) > 1500, "no mascot");
    }
}
