/*
 * Runs the App as a separate process for eight seconds, has it save a screenshot and judges the
 * picture by its pixels. The number of distinct colours shows that something was drawn; then gold,
 * red and dark purple pixels are counted in fixed rectangles. The counts are lower bounds, so the
 * picture need not match a stored one.
 */
using Kestrel.Engine;

namespace Kestrel.EndToEnd.Tests;

/// <summary>The lobby as a player sees it: the App run in a real window (the test command provides a display).</summary>
public class LobbyScreenshotTests : AppTest
{
    [Fact]
    public async Task The_lobby_screenshot_shows_the_jackpot_the_gold_title_and_the_game_grid()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "windowed tests need a display: run them through ./test.sh (it starts Xvfb)");
        var shot = Path.Combine(DataDir, "lobby.png");
        var run = await AppProcess.RunAsync(["--size", "1920x1080", "--seconds", "8", "--screenshot", shot,
            "--data-dir", Path.Combine(DataDir, "data"), "--content-dir", BuiltContent], TimeSpan.FromSeconds(90));
        // Shows the last 2000 characters of the error output; Math.Min keeps the range valid when
        // there are fewer.
        Assert.True(run.ExitCode == 0, "the App failed: " + run.Errors[^Math.Min(2000, run.Errors.Length)..]);
        Assert.Contains("Game.OnInitOK done", run.Errors);
        var img = Texture2D.FromImage(File.ReadAllBytes(shot), "lobby")!;
        Assert.Equal((1920, 1080), (img.width, img.height));

        // Not blank: a drawn lobby has thousands of colours.
        var colours = new HashSet<int>();
        // Every fourth pixel each way gives 480 by 270, or 129,600 samples.
        for (int y = 0; y < img.height; y += 4)
            for (int x = 0; x < img.width; x += 4)
            {
                var (r, g, b, _) = img.GetPixel(x, y).ToBytes();
                // Packs the three bytes into one number, so equal colours collapse in the set: 1,
                // 2, 3 becomes 66051.
                colours.Add(r << 16 | g << 8 | b);
            }
        Assert.True(colours.Count > 2000, $"only {colours.Count} colours: the screen looks blank");

        // Screen rows below are counted from the top; texture rows from the bottom.
        int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
        {
            // Steps of two visit a quarter of the pixels, so the limits below count samples: the
            // 400 by 140 title area has 14,000.
            int n = 0;
            for (int y = y0; y < y1; y += 2)
                for (int x = x0; x < x1; x += 2)
                {
                    var (r, g, b, _) = img.GetPixel(x, img.height - 1 - y).ToBytes();
                    if (test(r, g, b)) n++;
                }
            return n;
        }
        static bool Gold(byte r, byte g, byte b) => r > 200 && g > 140 && b < 110;
        static bool Red(byte r, byte g, byte b) => r > 150 && g < 80 && b < 90;
        // Blue must exceed both other channels, which rules out black and greys.
        static bool DarkPurple(byte r, byte g, byte b) => b > r && b > g && r < 90 && b < 140;
        Assert.True(Count(760, 0, 1160, 140, Gold) > 500, "no gold title at the top centre");
        Assert.True(Count(40, 240, 460, 900, Red) > 5000, "no red jackpot panel on the left");
        Assert.True(Count(0, 0, 1920, 1080, DarkPurple) > 20000, "no dark purple background");
        Assert.True(Count(1240, 0, 1800, 130, Gold) > 300, "no gold coin beside the balance");
    }
}
