using Kestrel.Engine;

namespace Kestrel.Testing;

/// <summary>Small skeleton assets for tests: a one-bone rig with a region in a one-sprite atlas.</summary>
public static class SkeletonFixtures
{
    /// <summary>A rig "hero" whose animations have the given names and durations (bone "root" turning 0 → 90°).</summary>
    public static SkeletonDataAsset Asset(params (string name, float duration)[] animations)
    {
        var anims = string.Join(",", animations.Select(a =>
            $"\"{a.name}\": {{ \"bones\": {{ \"root\": {{ \"rotate\": [ {{ \"time\": 0, \"angle\": 0 }}, {{ \"time\": {a.duration.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"angle\": 90 }} ] }} }} }}"));
        var json = $$"""
        {
          "skeleton": { "name": "hero" },
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
          "skins": { "default": { "body": { "body": { "width": 20, "height": 40 } } }, "gold": { "body": { "body": { "width": 30, "height": 40 } } } },
          "animations": { {{anims}} }
        }
        """;
        var tex = new Texture2D(8, 8) { name = "hero atlas" };
        var atlas = new SpriteAtlas("hero", new[] { new Sprite(tex, new Rect(0, 0, 8, 8), new System.Numerics.Vector2(0.5f, 0.5f)) { name = "body" } });
        return new SkeletonDataAsset("hero", new TextAsset("hero.skel.json", System.Text.Encoding.UTF8.GetBytes(json)), atlas);
    }
}
