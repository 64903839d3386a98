/*
 * Checks how the module loader turns update events into calls on the loading facade, and how it
 * keeps its completion handler. The tests plug recording delegates into the facade, drive the
 * loader directly and compare what was recorded.
 */
namespace Kestrel.Shell.Tests;

public class ModuleLoaderTests : ShellTest
{
    /// <summary>
    /// The bar runs from 0.1 to the configured end: 0.1 + p * (end - 0.1). With end 0.3 and p 0.5
    /// that is 0.1 + 0.5 * 0.2 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, 0.2f)]
    [InlineData(0.5f, 0.5f, 0.3f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0f, 0.1f)]
    public void Module_progress_maps_onto_the_bar_between_the_configuration_mark_and_the_configured_end(float initDownProcess, float p, float bar)
    {
        var seen = new List<float>();
        Loading.Instance.SetProgressCallback = seen.Add;
        var loader = GameModulesUpdateManager.Instance;
        loader.updateModuleProgress = initDownProcess;
        loader.OnUpdateEvent("", NotiConst.LoadingProcess, p.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(bar, Assert.Single(seen), 4);
    }

    [Fact]
    public void Loading_begin_creeps_towards_the_configuration_mark()
    {
        var calls = new List<string>();
        Loading.Instance.BeginCallback = (tip, _, speed) => calls.Add($"begin {tip} {speed}");
        Loading.Instance.SetSpeedCallback = s => calls.Add($"speed {s}");
        Loading.Instance.SetProgressCallback = p => calls.Add($"progress {p}");
        GameModulesUpdateManager.Instance.UpdateLoading(NotiConst.LoadingBegin, "Checking Update");
        // A null event name must reach none of the callbacks, so the expected list holds only the
        // three calls of the line before.
        GameModulesUpdateManager.Instance.UpdateLoading(null, "ignored");
        Assert.Equal(new[] { "begin Checking Update 0", "speed 0.01", "progress 0.1" }, calls);
    }

    [Fact]
    public void A_retry_without_a_callback_keeps_the_first_one()
    {
        var loader = GameModulesUpdateManager.Instance;
        int called = 0;
        loader.StartBaseLoad(() => called++);
        var first = loader.handler;
        loader.StartBaseLoad(null);
        Assert.Same(first, loader.handler);
        loader.handler!();
        Assert.Equal(1, called);
    }
}
