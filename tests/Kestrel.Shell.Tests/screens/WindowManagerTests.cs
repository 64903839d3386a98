/*
 * Checks where WindowManager places its update window, the scale factor it derives from screen
 * height and the touch states it reports. The placement test builds two bundles with WindowBundle
 * whose trees share a root name and differ only in a marker child, so the marker tells which
 * bundle a placed window came from. Platform, screen size, resource folder and input are set
 * through statics, and Frame then drives the manager's per-frame work.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

public class WindowManagerTests : ShellTest
{
    static byte[] WindowBundle(string bundleName, string path, string marker)
    {
        var tree = new SceneObject("GlobalGenerator", typeof(RectTransform));
        new SceneObject(marker).transform.SetParent(tree.transform, false);
        var w = new AssetBundleWriter(bundleName);
        w.AddTemplate(path, TemplateDocument.FromSceneObject(tree));
        EngineObject.DestroyImmediate(tree);
        return w.ToBytes();
    }

    [Fact]
    public void The_update_window_is_the_built_in_one_until_the_hall_module_delivers_its_own()
    {
        Application.platform = RuntimePlatform.LinuxPlayer;
        var resDir = Path.Combine(DataDir, "builtin");
        Directory.CreateDirectory(resDir);
        File.WriteAllBytes(Path.Combine(resDir, Resources.BundleFileName), WindowBundle("resources", "globalgenerator.template", "BuiltIn"));
        Resources.folder = resDir;

        var updateUi = new SceneObject("UpdateUi", typeof(RectTransform));
        var wm = new SceneObject("UiRoot").AddComponent<WindowManager>();
        wm.m_UpdateUi = updateUi;
        Frame(); // placed before the first frame, while no resource manager is registered
        Assert.Equal("BuiltIn", updateUi.transform.GetChild(0).GetChild(0).name);
        Assert.Equal("GlobalGenerator", updateUi.transform.GetChild(0).name);

        Directory.CreateDirectory(Path.Combine(DataDir, "hall"));
        File.WriteAllBytes(Path.Combine(DataDir, "hall", "launchupdate.abx"),
            WindowBundle("hall/launchupdate.abx", "assets/hall/globalgenerator.template", "Downloaded"));
        // The result is read with no Frame in between, so the load has to finish inside this call,
        // while another child still holds index 0.
        wm.LoadLaunchUpdatePanel();
        var placed = updateUi.transform.GetChild(1);
        Assert.Equal("GlobalGenerator", placed.name);
        Assert.Equal("Downloaded", placed.GetChild(0).name);
        Assert.Equal(Vector3.One, placed.localScale);
        // The folder is static and outlives this test, so it is pointed back at the streaming
        // assets.
        Resources.folder = Path.Combine(Application.streamingAssetsPath, "Resources");
    }

    [Theory]
    [InlineData(1080, 1f)]
    [InlineData(720, 1f)]
    [InlineData(1200, 1.12f)]
    [InlineData(1440, 1.34f)]
    [InlineData(2160, 2f)]
    public void Scale_multiple(int height, float expected)
    {
        // Heights up to 1080 give 1. Above that the expected values fit height / 1080 rounded up
        // to two decimals: 1200 / 1080 = 1.111 gives 1.12, and 1440 / 1080 = 1.333 gives 1.34.
        Screen.SetSize(1920, height);
        var wm = new SceneObject("UiRoot").AddComponent<WindowManager>();
        Assert.Equal(expected, wm.GetScaleMultiple(), 3);
    }

    [Fact]
    public void Touch_states_report_began_held_and_ended_once_each()
    {
        var states = new List<int>();
        // Assigning replaces any handler left by an earlier test. The handler gets one state per
        // Frame: 0 idle, 1 on the first frame with the button down, 2 while held, 3 on the first
        // frame after release, then 0 again.
        WindowManager.UpdateEvent = (_, s) => states.Add(s);
        new SceneObject("UiRoot").AddComponent<WindowManager>();
        Frame();
        Input.SetPointer(new Vector2(10, 10)); Input.SetMouseButton(0, true);
        Frame(); Frame();
        Input.SetMouseButton(0, false);
        Frame(); Frame();
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, states);
    }
}
