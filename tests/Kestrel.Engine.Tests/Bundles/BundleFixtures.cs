/*
 * Builds one in-memory asset bundle that test code can write out and read back. EveryKind fills an
 * AssetBundleWriter in a fixed order: a texture page, the sprites cut from it, the atlas listing
 * them, then text, sound, font, material, animation and template. Png supplies the texture bytes.
 * Later entries refer to earlier ones by asset path, so renaming a path means changing its
 * references too.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

/// <summary>Small bundles with one asset of every kind.</summary>
public static class BundleFixtures
{
    /// <summary>
    /// Only row y = 0 gets the colour and the rest is black, so a vertically flipped image is
    /// detectable whenever h is above 1.
    /// </summary>
    public static byte[] Png(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, y == 0 ? c : Color.Black);
        return t.EncodeToPng();
    }

    /// <summary>
    /// One shared array handed to each writer, so callers must not modify it.
    /// </summary>
    public static readonly byte[] SoundBytes = "RIFF....WAVEdemo-click-sound"u8.ToArray();

    public static AssetBundleWriter EveryKind(string bundleName = "demo/every.abx")
    {
        var w = new AssetBundleWriter(bundleName);
        w.AddTexture("assets/demo/atlases/icons-page0.png", Png(8, 4, Color.Red), bilinear: false);
        // The 8x4 page is split into two 4x4 sprites, at x = 0 and x = 4.
        w.AddSprite("assets/demo/atlases/icons/Coin.png", "assets/demo/atlases/icons-page0.png", new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), new Vector4(1, 1, 1, 1), name: "Coin");
        w.AddSprite("assets/demo/atlases/icons/gem.png", "assets/demo/atlases/icons-page0.png", new Rect(4, 0, 4, 4), new Vector2(0, 1));
        // The first sprite was added as "Coin.png" but is listed here as "coin.png", so this entry
        // matches only if paths are compared without regard to case.
        w.AddSpriteAtlas("assets/demo/atlases/icons.spriteatlas", ["assets/demo/atlases/icons/coin.png", "assets/demo/atlases/icons/gem.png"]);
        w.AddText("assets/demo/lua/Network.lua.bytes", "print('hi')"u8.ToArray(), name: "Network.lua");
        w.AddSound("assets/demo/sounds/click.wav", SoundBytes);
        w.AddFont("assets/demo/fonts/main.ttf", [9, 8, 7]);
        var material = new MaterialDescription { name = "Glow", shaderName = "Demo/Glow", vertexSource = "", fragmentSource = "void main(){}" };
        material.floats["_Power"] = 2.5f;
        material.colors["_Color"] = new Color(1, 0.5f, 0, 1);
        material.textures["_MainTex"] = new AssetReference("assets/demo/atlases/icons-page0.png");
        w.AddMaterial("assets/demo/materials/glow.mat", material);
        var clip = new AnimationClip { length = 1, loop = true };
        clip.curves.Add(new AnimationCurveBinding { path = "a", property = "Transform.localScale.x" });
        // Keys are pairs, here 0 to 1 and 1 to 2, so the last key falls on the clip's length of 1.
        clip.curves[0].keys.Add((0, 1));
        clip.curves[0].keys.Add((1, 2));
        w.AddAnimation("assets/demo/anims/pulse.anim", clip);
        w.AddTemplate("assets/demo/templates/Panel.template", TemplateDocument.Parse("""{"name": "Panel", "children": [{"name": "Icon"}]}"""));
        return w;
    }
}
