/*
 * Steps a UIWindowHelper through its opening animation in fixed 0.02 second frames and checks the
 * start scale, the overshoot, the final scale and the reset on hiding.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class UIWindowHelperTests : ShellTest
{
    [Fact]
    public void A_window_pops_in_from_forty_percent_with_an_overshoot_and_resets_when_hidden()
    {
        var window = new SceneObject("Window", typeof(RectTransform));
        // Kept inactive while the helper is added, so delay is already set when the component
        // wakes.
        window.SetActive(false);
        var pop = window.AddComponent<UIWindowHelper>();
        pop.delay = -1; // clamped to 0 when it wakes: the first show plays at once
        window.SetActive(true);
        Assert.Equal(new Vector3(0.4f), window.transform.localScale);
        float peak = 0;
        for (int i = 0; i < 20; i++)
        {
            Frame(0.02f);
            // The scale ends at 1, so the overshoot is visible only as the highest value seen over
            // the 20 frames, 0.4 seconds in all.
            peak = float.Max(peak, window.transform.localScale.X);
        }
        Assert.True(peak > 1.001f, $"no overshoot (peak {peak})");
        Assert.Equal(1f, window.transform.localScale.X, 3);

        window.SetActive(false);
        Assert.Equal(new Vector3(0.4f), window.transform.localScale);
        window.SetActive(true); // later shows play at once too
        Frame(0.02f);
        Assert.True(window.transform.localScale.X > 0.4f);
    }
}
