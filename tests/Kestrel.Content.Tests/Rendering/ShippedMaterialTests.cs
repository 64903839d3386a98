/*
 * Builds the demo content, gathers the materials from all its bundles and draws each on its own
 * image under one canvas, with the Unlit_Wave ones also running as camera passes. Materials are
 * loaded first, then the frame loop is reset onto a real window backend, and the scene is built
 * after that. Success means two frames with no logged error and the expected number of post effect
 * passes.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Content.Tests;

/// <summary>Every material the demo content ships, drawn in a real window (the test command runs it under Xvfb).</summary>
public sealed class ShippedMaterialTests : EngineTest
{
    readonly ContentFixture m_Temp = new();

    public override void Dispose()
    {
        base.Dispose();
        m_Temp.Dispose();
    }

    [Fact]
    public void Every_shipped_material_compiles_and_draws()
    {
        // Checked first so that a missing display fails with a hint instead of an obscure window
        // error.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY: run the tests with ./test.sh, which starts Xvfb");
        ContentBuilder.Build(new BuildOptions { contentDir = RepoPaths.DemoContent, outDir = m_Temp.Out("out") }, SilentProgress.Instance);
        var materials = new List<Material>();
        // Sorting the files keeps the order of materials, and so of the images, the same on each
        // run.
        foreach (var file in Directory.EnumerateFiles(m_Temp.Out("out"), "*.abx", SearchOption.AllDirectories).Order())
        {
            var bundle = AssetBundle.LoadFromFile(file);
            Assert.NotNull(bundle);
            materials.AddRange(bundle.LoadAllAssets(typeof(Material)).Cast<Material>());
        }
        Assert.Contains(materials, m => m.name == "Unlit_Wave");
        Assert.Contains(materials, m => m.name == "Unlit_Wave1");
        Assert.Contains(materials, m => m.shader?.name == "Custom/liuguang");

        FrameLoop.Reset(Clock, new RaylibBackend(320, 180, "materials"));
        var o = new SceneObject("Canvas", typeof(RectTransform));
        o.AddComponent<Canvas>();
        foreach (var m in materials)
        {
            var img = new SceneObject(m.name, typeof(RectTransform));
            img.transform.SetParent(o.transform, false);
            ((RectTransform)img.transform).sizeDelta = new Vector2(64, 64);
            img.AddComponent<Image>().material = m;
        }
        // The screen effects also run as full-screen passes of a camera.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        foreach (var m in materials.Where(m => m.name.StartsWith("Unlit_Wave"))) cam.sceneObject.AddComponent<PostPass>().material = m;
        // The capture opens after the scene is set up, so the check is about what the two drawn
        // frames log.
        using var log = new LogCapture();
        FrameLoop.Step(0.02f);
        FrameLoop.Step(0.02f);
        Assert.Empty(log.Errors);
        // One pass each for Unlit_Wave and Unlit_Wave1; shipping another material with that prefix
        // changes this count.
        Assert.Equal(2, RenderPipeline.lastFrame.Count(p => p.postEffect is not null));
    }

    /// <summary>
    /// Hands the camera whatever material the test assigned, or null while none is set.
    /// </summary>
    sealed class PostPass : Component, ICameraPostEffect
    {
        public Material? material;
        public Material? PreparePostEffect(Camera camera) => material;
    }
}
