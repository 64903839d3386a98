/*
 * Builds the demo content into a temporary folder, takes the mascot's rig and atlas out of the one
 * effects.abx it finds, and plays bigwin on a canvas by stepping frames by hand. The build has to
 * come before the load, and the graphic is initialised before its AnimationState is used. The
 * assertions read what the frames left behind: the event total, the root bone, the drawn graphics
 * and the log.
 */
using Kestrel.Engine;

namespace Kestrel.Content.Tests;

/// <summary>The demo mascot as the content tool builds it: its rig and atlas load from the bundle and it animates.</summary>
public sealed class DemoSkeletonTests : EngineTest
{
    readonly ContentFixture m_Temp = new();

    public override void Dispose()
    {
        base.Dispose();
        m_Temp.Dispose();
    }

    [Fact]
    public void The_mascot_loads_from_its_bundle_and_plays_its_big_win()
    {
        ContentBuilder.Build(new BuildOptions { contentDir = RepoPaths.DemoContent, outDir = m_Temp.Out("out") }, SilentProgress.Instance);
        // Single throws unless exactly one effects.abx lies anywhere in the output tree.
        var file = Directory.EnumerateFiles(m_Temp.Out("out"), "effects.abx", SearchOption.AllDirectories).Single();
        var bundle = AssetBundle.LoadFromFile(file)!;
        var rig = bundle.LoadAsset<TextAsset>("hero.skel.json")!;
        var atlas = bundle.LoadAsset<SpriteAtlas>("hero")!;
        var asset = new SkeletonDataAsset("hero", rig, atlas);
        var data = asset.GetSkeletonData()!;
        Assert.Equal(["idle", "bigwin"], data.animations.Select(a => a.name));

        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("hero", typeof(RectTransform));
        o.transform.SetParent(canvas.transform, false);
        var g = o.AddComponent<SkeletonGraphic>();
        g.skeletonDataAsset = asset;
        g.Initialize(true);
        int coins = 0;
        g.AnimationState!.Event += (_, e) => coins += e.intValue;
        g.AnimationState.SetAnimation(0, "bigwin", false);
        // Ten steps of 0.05 make 0.5 seconds, so changing either number changes which events have
        // fired and how high the root bone stands.
        for (int i = 0; i < 10; i++) FrameLoop.Step(0.05f);
        Assert.Equal(30, coins);
        Assert.True(g.Skeleton!.FindBone("root")!.y > 40);                  // jumping
        Assert.Contains(g, RenderPipeline.DrawnGraphics());
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("region"));
    }
}
