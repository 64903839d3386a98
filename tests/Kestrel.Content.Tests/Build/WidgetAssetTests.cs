/*
 * Builds three solid-colour frames and a template that refers to them by name, then loads the
 * bundle from memory and reads a pixel of each frame. The template must load as well as the
 * sprites. The frame loop is reset on a fake clock after the build and before engine assets are
 * loaded.
 */
using Kestrel.Engine;

namespace Kestrel.Content.Tests;

/// <summary>What the widgets need from built content: frame sequences as sprite arrays, and pictures whose pixels the shell can read.</summary>
public sealed class WidgetAssetTests : IDisposable
{
    readonly ContentFixture m_Content = new();

    public void Dispose() => m_Content.Dispose();

    [Fact]
    public void A_sprite_sequence_in_a_template_builds_and_its_frames_load_readable()
    {
        m_Content.Project("fx");
        m_Content.Module("fx", "\"fx\": {\"templates\": [\"templates\"], \"atlases\": [\"frames\"]}");
        string[] colours = { "#FF0000", "#00FF00", "#0000FF" };
        for (int i = 0; i < 3; i++) m_Content.Write($"modules/fx/frames/star{i}.recipe.json", ContentFixture.SolidRecipe(8, 8, colours[i]));
        m_Content.Write("modules/fx/templates/Star.json",
            """{"name": "Star", "components": [{"type": "Kestrel.ImageAnimation", "fields": {"framerate": 10, "sprites": [{"$asset": "star0"}, {"$asset": "star1"}, {"$asset": "star2"}]}}]}""");
        m_Content.Build();

        FrameLoop.Reset(new FakeClock());
        var file = Directory.EnumerateFiles(m_Content.Out(), "fx.abx", SearchOption.AllDirectories).Single();
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(file))!;
        Assert.NotNull(bundle.LoadAsset<SceneTemplate>("Star"));
        for (int i = 0; i < 3; i++)
        {
            var frame = bundle.LoadAsset<Sprite>("star" + i)!;
            // The frame may sit anywhere in its texture, so its rect gives the origin; adding 4
            // lands in the middle of the 8 by 8 picture, away from its edges.
            var c = frame.texture.GetPixel((int)frame.rect.x + 4, (int)frame.rect.y + 4);
            // Red and blue tell the frames apart: star0 gives 1 and 0, star1 gives 0 and 0, star2
            // gives 0 and 1.
            Assert.Equal(i == 0 ? 1f : 0f, c.r, 2);
            Assert.Equal(i == 2 ? 1f : 0f, c.b, 2);
        }
    }
}
