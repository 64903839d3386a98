/*
 * Checks the asset bundle format and its loader: round trips, lookup by name, damaged input,
 * asynchronous loading and the lifetime of bundles and their assets. Most tests take the bytes of
 * one fixture bundle holding every kind of asset, sometimes alter them, and open them from memory
 * or through a file in a temporary folder. Open bundles are tracked by name in state shared by the
 * whole process, so a test must unload one before it opens the same bytes again. Failures are
 * expected as a null result and a logged error, which LogCapture collects, not as exceptions.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public sealed class AssetBundleTests : EngineTest
{
    readonly string m_Dir;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the folder is there before any test
    /// writes to it.
    /// </summary>
    public AssetBundleTests() => Directory.CreateDirectory(m_Dir = TempFolder("bundle"));

    string WriteFile(byte[] bytes, string name = "b.abx")
    {
        var path = Path.Combine(m_Dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_kind_of_asset_round_trips(bool fromFile)
    {
        var bytes = BundleFixtures.EveryKind().ToBytes();
        var bundle = fromFile ? AssetBundle.LoadFromFile(WriteFile(bytes)) : AssetBundle.LoadFromMemory(bytes);
        Assert.NotNull(bundle);
        Assert.Equal("demo/every.abx", bundle.name);
        // The hash is computed from the whole file's bytes, so it identifies the content and does
        // not depend on how the bundle was opened.
        Assert.Equal(AssetBundleWriter.ContentHash(bytes), bundle.hash128);
        Assert.Equal(32, bundle.hash128.Length);

        var atlas = bundle.LoadAsset<SpriteAtlas>("icons");
        Assert.NotNull(atlas);
        Assert.Equal(["Coin", "gem"], atlas.SpriteNames.OrderBy(n => n, StringComparer.Ordinal));
        var coin = bundle.LoadAsset<Sprite>("Coin")!;
        // The sprite loaded by name and the one reached through the atlas must be one object; two
        // copies would break identity checks and waste memory.
        Assert.Same(coin, atlas.GetSprite("Coin"));
        Assert.Equal(new Rect(0, 0, 4, 4), coin.rect);
        Assert.Equal(new Vector4(1, 1, 1, 1), coin.border);
        Assert.Equal(new Vector2(0, 1), atlas.GetSprite("gem")!.pivot);
        var page = bundle.LoadAsset<Texture2D>("icons-page0")!;
        // References between assets resolve to the same shared instance, here the atlas page and
        // further down the material's main texture.
        Assert.Same(page, coin.texture);
        Assert.False(page.filterBilinear);
        Assert.Equal((8, 4), (page.width, page.height));
        Assert.Equal(Color.Red, page.GetPixel(0, 0));   // bottom row first
        Assert.Equal(Color.Black, page.GetPixel(0, 3));

        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("Network.lua.bytes")!.text);
        var sound = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal("wav", sound.format);
        Assert.Equal(BundleFixtures.SoundBytes, sound.data);
        Assert.Equal(new byte[] { 9, 8, 7 }, bundle.LoadAsset<Font>("main.ttf")!.data);
        var material = bundle.LoadAsset<Material>("glow")!;
        Assert.Equal(2.5f, material.GetFloat("_Power"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.color);
        Assert.Same(page, material.mainTexture);
        Assert.Equal("void main(){}", material.shader!.fragmentSource);
        var clip = bundle.LoadAsset<AnimationClip>("pulse")!;
        Assert.Equal(2f, clip.curves[0].Evaluate(1));
        var template = bundle.LoadAsset<SceneTemplate>("Panel")!;
        Assert.Equal("Icon", template.document.root.children[0].name);

        // The atlas, its page and its two sprites each count as an asset, beside the script,
        // sound, font, material, animation and template. The shader is reached through its
        // material and has no name of its own.
        Assert.Equal(10, bundle.GetAllAssetNames().Length);
        Assert.Equal(2, bundle.LoadAllAssets(typeof(Sprite)).Length);
        Assert.Equal(10, bundle.LoadAllAssets().Length);
    }

    [Theory]
    [InlineData("assets/demo/atlases/icons/coin.png")]
    [InlineData("ASSETS/Demo/Atlases/Icons/Coin")]
    [InlineData("coin.png")]
    [InlineData("Coin")]
    public void Assets_are_found_by_path_file_name_or_either_without_extension(string name)
    {
        // Each spelling must lead to the same sprite. Case is ignored, and both the folder and the
        // extension may be left out.
        var bundle = AssetBundle.LoadFromMemory(BundleFixtures.EveryKind().ToBytes())!;
        Assert.True(bundle.Contains(name));
        Assert.NotNull(bundle.LoadAsset<Sprite>(name));
        Assert.Null(bundle.LoadAsset<Texture2D>(name)); // a sprite is not a texture
        // Asking for the base type finds the asset by name alone and must give the cached
        // instance, not a second decode.
        Assert.Same(bundle.LoadAsset<Sprite>(name), bundle.LoadAsset(name, typeof(EngineObject)));
    }

    [Fact]
    public void The_same_assets_give_the_same_bytes_whatever_the_order_they_are_added_in()
    {
        // The two writers differ in the order of adding and in the case of the bundle name and one
        // path. Equal bytes mean that the writer sorts its entries and normalises case, so the
        // content hash changes only with the content.
        var a = new AssetBundleWriter("m/b.abx");
        a.AddText("x/one.txt", [1]);
        a.AddText("x/two.txt", [2]);
        var b = new AssetBundleWriter("M/B.abx");
        b.AddText("x/two.txt", [2]);
        b.AddText("X/One.txt", [1], name: "one");
        Assert.Equal(a.ToBytes(), b.ToBytes());
        Assert.Equal(BundleFixtures.EveryKind().ToBytes(), BundleFixtures.EveryKind().ToBytes());
    }

    /// <summary>
    /// Each entry turns good bytes into a damaged version. Those that change a single byte work on
    /// a clone, and the others build a new array, so the input is left as it was.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedFiles => new()
    {
        { "empty", _ => [] },
        { "header only, cut", b => b[..20] },
        { "truncated in the table", b => b[..60] },
        { "truncated in the data", b => b[..^5] },
        { "extended", b => [.. b, 0] },
        { "foreign (a PNG file)", _ => BundleFixtures.Png(2, 2, Color.Red) },
        { "foreign text", _ => "hello, I am not a bundle at all, but long enough to have a header"u8.ToArray() },
        { "newer format version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; } },
        { "table corrupted", b => { var c = (byte[])b.Clone(); c[50] ^= 0x40; return c; } },
        { "table length lies", b => { var c = (byte[])b.Clone(); c[24] ^= 0x01; return c; } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_bundle_is_one_error_and_no_bundle(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(BundleFixtures.EveryKind().ToBytes());
        var path = WriteFile(bytes);
        // Both ways of opening get the same bytes, each with its own log capture, so exactly one
        // error is required per attempt and not one for the pair.
        foreach (var open in new Func<AssetBundle?>[] { () => AssetBundle.LoadFromFile(path), () => AssetBundle.LoadFromMemory(bytes) })
        {
            using var log = new LogCapture();
            Assert.Null(open());
            Assert.True(log.Errors.Length == 1, $"{what}: {string.Join(" | ", log.Errors)}");
            Assert.Contains("cannot be opened", log.Errors[0]);
        }
        // A failed opening must not leave its name registered, or a later good bundle of that name
        // would be refused.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_corrupted_asset_is_one_error_and_no_asset_while_the_others_still_load()
    {
        var bytes = BundleFixtures.EveryKind().ToBytes();
        var clean = AssetBundle.LoadFromMemory(bytes)!;
        var soundAt = FindBytes(bytes, BundleFixtures.SoundBytes);
        // The undamaged bundle has to go first, because a second one of the same name is refused
        // while it is loaded.
        clean.Unload(false);
        // Inverting the bits of one sound byte surely changes it while the file's length and table
        // stay intact. The bundle therefore still opens, and the damage shows only when that asset
        // is loaded.
        bytes[soundAt + 1] ^= 0xFF;

        using var log = new LogCapture();
        var bundle = AssetBundle.LoadFromFile(WriteFile(bytes))!;
        Assert.Null(bundle.LoadAsset<AudioClip>("click"));
        // The second request also gives null but adds no error, so code that asks repeatedly does
        // not flood the log.
        Assert.Null(bundle.LoadAsset<AudioClip>("click"));
        Assert.Single(log.Errors);
        Assert.Contains("assets/demo/sounds/click.wav", log.Errors[0]);
        Assert.NotNull(bundle.LoadAsset<Font>("main"));
    }

    /// <summary>
    /// Gives the index of the first match. The bound i + needle.Length &lt;= hay.Length keeps the
    /// slice inside the array and still tries the last possible position.
    /// </summary>
    static int FindBytes(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        // Throwing stops the test from corrupting some other byte when the fixture no longer
        // stores the sound as it is.
        throw new InvalidOperationException("not found");
    }

    [Fact]
    public void A_missing_file_is_one_error()
    {
        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(m_Dir, "nope.abx")));
        Assert.Single(log.Errors);
        Assert.Contains("does not exist", log.Errors[0]);
    }

    [Fact]
    public void Asynchronous_loads_decode_off_the_main_thread_and_complete_on_it()
    {
        var path = WriteFile(BundleFixtures.EveryKind().ToBytes());
        var open = AssetBundle.LoadFromFileAsync(path);
        bool completedOnMain = false;
        // The handler is attached before any frame is stepped, so it records the thread on which
        // completion is really raised.
        open.completed += _ => completedOnMain = MainThread.IsCurrent;
        StepUntil(() => open.isDone, frame: 0.02f);
        Assert.True(completedOnMain);
        var bundle = open.assetBundle!;
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());

        var load = bundle.LoadAssetAsync<SpriteAtlas>("icons");
        // A name that is not in the bundle must still complete, with a null asset; otherwise code
        // waiting on isDone would hang.
        var missing = bundle.LoadAssetAsync<SpriteAtlas>("nothing");
        StepUntil(() => load.isDone && missing.isDone, frame: 0.02f);
        // The asynchronous and the direct load share one cache, so both give the same atlas.
        Assert.Same(bundle.LoadAsset<SpriteAtlas>("icons"), load.asset);
        Assert.Null(missing.asset);

        using var log = new LogCapture();
        var broken = AssetBundle.LoadFromMemoryAsync([1, 2, 3]);
        // Bad input also ends in isDone, with the error logged once and no bundle.
        StepUntil(() => broken.isDone, frame: 0.02f);
        Assert.Null(broken.assetBundle);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Unloading_keeps_or_destroys_the_assets_taken()
    {
        var bytes = BundleFixtures.EveryKind().ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var kept = bundle.LoadAsset<Sprite>("coin")!;
        bundle.Unload(false);
        // An unloaded bundle compares equal to null although the C# reference still points to an
        // object, which is why a method can be called on it below.
        Assert.True(bundle == null);
        Assert.True(kept != null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        using (var log = new LogCapture())
        {
            // Using an unloaded bundle logs an error and gives null instead of throwing.
            Assert.Null(bundle!.LoadAsset<Sprite>("gem"));
            Assert.Single(log.Errors);
        }

        var again = AssetBundle.LoadFromMemory(bytes)!;
        var sprite = again.LoadAsset<Sprite>("coin")!;
        var texture = sprite.texture;
        // The second bundle decodes its own sprite; the one kept from the first bundle is not
        // picked up again.
        Assert.NotSame(kept, sprite);
        // Passing true also destroys what was taken from the bundle, including the texture that
        // was only reached through the sprite. The kept sprite belongs to the earlier bundle and
        // survives.
        again.Unload(true);
        Assert.True(sprite == null);
        Assert.True(texture == null);
        Assert.True(kept != null);
    }

    [Fact]
    public void An_asset_freed_on_its_own_is_decoded_again_on_the_next_load()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixtures.EveryKind().ToBytes())!;
        var script = bundle.LoadAsset<TextAsset>("Network.lua.bytes")!;
        var coin = bundle.LoadAsset<Sprite>("coin")!;
        // Freeing one asset must drop it from the bundle's cache, since otherwise the next load
        // would hand out a destroyed object. The sprite loaded beside it keeps its instance.
        Resources.UnloadAsset(script);
        Assert.True(script == null);
        var again = bundle.LoadAsset<TextAsset>("Network.lua.bytes")!;
        Assert.NotSame(script, again);
        Assert.Equal("print('hi')", again.text);
        Assert.Same(coin, bundle.LoadAsset<Sprite>("coin"));
    }

    [Fact]
    public void A_bundle_of_the_same_name_loads_once_at_a_time()
    {
        var bytes = BundleFixtures.EveryKind().ToBytes();
        var first = AssetBundle.LoadFromMemory(bytes)!;
        using (var log = new LogCapture())
        {
            // The refusal goes by the bundle's own name, not by where it came from: the first was
            // opened from memory and this one from a file.
            Assert.Null(AssetBundle.LoadFromFile(WriteFile(bytes)));
            Assert.Single(log.Errors);
            Assert.Contains("already loaded", log.Errors[0]);
        }
        // Unloading releases the name even when the assets are kept, so the same bytes open again.
        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
    }

    [Fact]
    public void Engine_reset_unloads_every_bundle()
    {
        // The bundle is left open without keeping a reference, so only the reset can have emptied
        // the list.
        AssetBundle.LoadFromMemory(BundleFixtures.EveryKind().ToBytes());
        FrameLoop.Reset(new FakeClock());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
