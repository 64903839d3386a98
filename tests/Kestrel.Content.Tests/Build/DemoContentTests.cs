/*
 * Builds the repository's demo content into temporary folders and checks the result from three
 * sides: two builds are compared with each other, the served folder layout is checked against its
 * own manifests, and the bundles are loaded and instantiated by the engine. Every build writes a
 * remote output and a builtin one, the latter being what the application carries with it. The
 * engine's resource folder is static, so tests that redirect it to the build must put it back.
 */
using System.Diagnostics;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Content.Tests;

/// <summary>The repository's demo content, built as the scripts build it.</summary>
public sealed class DemoContentTests : EngineTest
{
    readonly ContentFixture m_Temp = new();

    public override void Dispose()
    {
        base.Dispose();
        m_Temp.Dispose();
    }

    BuildResult Build(string outName, string builtin) => ContentBuilder.Build(new BuildOptions
    {
        contentDir = RepoPaths.DemoContent, outDir = m_Temp.Out(outName), builtinDir = m_Temp.Out(builtin),
    }, SilentProgress.Instance);

    /// <summary>
    /// Maps each path relative to the folder to the file's bytes, which makes two output folders
    /// comparable. The builder's own record file is left out, so its content does not count as a
    /// difference.
    /// </summary>
    static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != ".kestrel-content-build.json")
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    [Fact]
    public void Building_twice_gives_the_same_bytes_and_digests()
    {
        // Each build gets its own pair of empty folders, so the second cannot pass by finding the
        // first one's output in place.
        Build("a", "a-builtin");
        Build("b", "b-builtin");
        var a = Files(m_Temp.Out("a"));
        var b = Files(m_Temp.Out("b"));
        // The names are compared first; after that, looking up b[path] below cannot miss a key.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (path, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[path]), $"{path} differs between two builds");
        var builtinA = Files(m_Temp.Out("a-builtin"));
        // For the builtin folder only the file names are compared, not the bytes.
        Assert.Equal(builtinA.Keys.Order(), Files(m_Temp.Out("b-builtin")).Keys.Order());
        Assert.Contains(Path.Combine("Resources", "resources.abx"), builtinA.Keys);
    }

    [Fact]
    public void The_remote_layout_holds_the_module_configuration_manifests_and_dependencies()
    {
        Build("out", "builtin");
        var root = m_Temp.Out("out");
        using var config = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, "pc", "1.0.5", "ModuleConfig.txt")));
        Assert.Equal("1.0.5", config.RootElement.GetProperty("appVersion").GetString());
        var modules = config.RootElement.GetProperty("modules").EnumerateArray().ToList();
        // The order is part of the check: the modules must appear in the configuration exactly in
        // this sequence.
        Assert.Equal(["Base", "Hall", "GameCommon", "LuckySevens"], modules.Select(m => m.GetProperty("name").GetString()));
        // The machine is downloaded on demand: it is served but not built into the application.
        Assert.False(Directory.Exists(Path.Combine(m_Temp.Out("builtin"), "luckysevens")));
        Assert.All(modules, m => Assert.Contains("zamplo", m.GetProperty("url").GetString()));

        foreach (var module in modules)
        {
            // Folders use the lower-case module name, which occurs twice in the path, before and
            // after the version: hall/1.0.1/hall, for example.
            var key = module.GetProperty("name").GetString()!.ToLowerInvariant();
            var folder = Path.Combine(root, "zamplo_res", "pc", "1.0.5", key, module.GetProperty("version").GetString()!, key);
            using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "file.json")));
            Assert.Equal(key, manifest.RootElement.GetProperty("moduleName").GetString());
            // The manifest has one property per bundle, named like "hall/lobby.abx", with its
            // digest and size as values.
            var entries = manifest.RootElement.GetProperty("moduleMD5Datas").EnumerateObject().ToList();
            Assert.Contains(entries, e => e.Name == $"{key}/{key}.abx");  // the file that tells the shell the module is installed
            long total = 0;
            foreach (var e in entries)
            {
                // The entry's name repeats the module key, which the folder already ends with, so
                // only the file name is appended.
                var file = Path.Combine(folder, Path.GetFileName(e.Name));
                Assert.Equal(Md5Sum(file), e.Value.GetProperty("md5").GetString());
                // Sizes are stored as JSON strings, as is the total, hence the comparison with
                // ToString().
                Assert.Equal(new FileInfo(file).Length.ToString(), e.Value.GetProperty("size").GetString());
                total += new FileInfo(file).Length;
            }
            Assert.Equal(total.ToString(), manifest.RootElement.GetProperty("totalSize").GetString());

            using var dependency = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "dependency.json")));
            var deps = dependency.RootElement.GetProperty("dependency").EnumerateObject().Select(p => p.Name).Order();
            // Every bundle in the manifest needs its own dependency entry, even one that depends
            // on nothing, and no other names may occur.
            Assert.Equal(entries.Select(e => e.Name).Order(), deps);
            // This hash is recomputed from the bundle's bytes on disk and is separate from the MD5
            // digest checked above.
            foreach (var h in dependency.RootElement.GetProperty("hash128").EnumerateObject())
                Assert.Equal(AssetBundleWriter.ContentHash(File.ReadAllBytes(Path.Combine(folder, Path.GetFileName(h.Name)))), h.Value.GetString());
            // The builtin copy must carry the same dependency file byte for byte; luckysevens has
            // no builtin folder to compare with.
            if (key != "luckysevens")
                Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "dependency.json")), File.ReadAllBytes(Path.Combine(m_Temp.Out("builtin"), key, "dependency.json")));
        }
        var hallDeps = Path.Combine(root, "zamplo_res", "pc", "1.0.5", "hall", "1.0.1", "hall", "dependency.json");
        using var hall = JsonDocument.Parse(File.ReadAllBytes(hallDeps));
        // The lobby bundle uses assets of the common bundle, so this one dependency must be
        // listed, and it crosses from one module to another.
        Assert.Equal(["gamecommon/common.abx"], hall.RootElement.GetProperty("dependency").GetProperty("hall/lobby.abx").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("hall/lobby.abx", hall.RootElement.GetProperty("spritenames").GetProperty("lobby").GetString());
        Assert.True(File.Exists(Path.Combine(root, "zamplo_res", "pc", "1.0.5", "base", "1.0.1", "base", "luacore.abx")));
    }

    /// <summary>The digest as md5sum prints it (the shell's own comparison is the same text).</summary>
    static string Md5Sum(string file)
    {
        try
        {
            // An external program gives a digest that does not depend on the project's own MD5
            // code.
            var psi = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(file);
            using var p = Process.Start(psi)!;
            var line = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(10_000));
            // The output line is the digest, spaces and then the file name, so the first field is
            // the digest.
            return line.Split(' ')[0];
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the program cannot be found; the project's
            // own digest then stands in for it.
            return Md5Text.Of(File.ReadAllBytes(file)); // no md5sum on this machine
        }
    }

    [Fact]
    public void The_built_bundles_load_with_their_scripts_atlases_and_templates()
    {
        Build("out", "builtin");
        FrameLoop.Reset(new FakeClock());
        var builtin = m_Temp.Out("builtin");
        // This bundle is loaded from bytes and the following ones from their files, so both ways
        // of loading are used.
        var core = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(builtin, "base", "luacore.abx")))!;
        Assert.Contains("function Main()", core.LoadAsset<TextAsset>("Main.lua.bytes")!.text);
        Assert.Contains("function Game.OnInitOK()", core.LoadAsset<TextAsset>("Game.lua.bytes")!.text);
        Assert.Contains("function Network.Start()", core.LoadAsset<TextAsset>("Network.lua.bytes")!.text);
        var hallScripts = AssetBundle.LoadFromFile(Path.Combine(builtin, "hall", "hall.abx"))!;
        Assert.Contains("function Lobby:Start()", hallScripts.LoadAsset<TextAsset>("Lobby.lua.bytes")!.text);

        var common = AssetBundle.LoadFromFile(Path.Combine(builtin, "gamecommon", "common.abx"))!;
        Assert.NotNull(common.LoadAsset<Font>("Main"));
        Assert.NotNull(common.LoadAsset<Font>("Bold"));
        Assert.Equal("wav", common.LoadAsset<AudioClip>("click")!.format);
        var lobby = AssetBundle.LoadFromFile(Path.Combine(builtin, "hall", "lobby.abx"))!;
        var atlas = lobby.LoadAsset<SpriteAtlas>("lobby")!;
        string[] tiles = ["tile_bar", "tile_bells", "tile_clover", "tile_crown", "tile_diamond", "tile_fruit", "tile_sevens", "tile_star"];
        // Both sides are in ordinal order, so the comparison asks for exactly these eight tiles
        // regardless of the order in the atlas.
        Assert.Equal(tiles, atlas.SpriteNames.Where(n => n.StartsWith("tile_", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        var pill = atlas.GetSprite("balance_pill")!;
        Assert.Equal(new System.Numerics.Vector4(46, 46, 46, 46), pill.border);
        Assert.Equal((160f, 92f), (pill.rect.width, pill.rect.height));
        // The sprite is only a part of the atlas texture, so the middle is taken from its
        // rectangle within that texture.
        var centre = pill.texture.GetPixel((int)pill.rect.center.X, (int)pill.rect.center.Y);
        Assert.True(centre.a > 0.99f && centre.b > centre.g, $"the pill's middle is its dark violet fill, not {centre}");

        // The lobby refers to the common atlas and fonts and to the built-in logo; all of them resolve.
        Engine.Resources.folder = Path.Combine(builtin, "Resources");
        SceneObject so;
        using (var log = new LogCapture())
        {
            // The folder is restored even if instantiation throws, since later tests would
            // otherwise load resources from this temporary build.
            try { so = lobby.LoadAsset<SceneTemplate>("LobbyPanel")!.Instantiate()!; }
            finally { Engine.Resources.folder = Path.Combine(Application.streamingAssetsPath, "Resources"); }
            // A warning or error logged during instantiation fails the test, even when the panel
            // itself was created.
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        }
        var play = so.transform.Find("Jackpot/Play")!;
        // Same compares instances: the panel must use the very sprite the atlas hands out, not an
        // equal copy. The coin and the font below are held to the same rule across bundles.
        Assert.Same(atlas.GetSprite("button_play"), play.GetComponent<Image>()!.sprite);
        Assert.NotNull(play.GetComponent<Button>());
        Assert.Same(common.LoadAsset<Sprite>("coin"), so.transform.Find("TopBar/Balance/Coin")!.GetComponent<Image>()!.sprite);
        Assert.Same(common.LoadAsset<Font>("Bold"), so.transform.Find("TopBar/Balance/Amount")!.GetComponent<Text>()!.font);
        Assert.Equal("logo", so.transform.Find("TopBar/Logo")!.GetComponent<Image>()!.sprite!.name);
        Assert.False(so.transform.Find("Grid/Tile")!.sceneObject.activeSelf);

        // The built-in loading screen and retry prompt, and the hall's own update window.
        Engine.Resources.folder = Path.Combine(builtin, "Resources");
        try
        {
            Assert.NotNull(Engine.Resources.Load<SceneTemplate>("GlobalGenerator"));
            Assert.NotNull(Engine.Resources.Load<SceneTemplate>("LodingTipsPanel"));
        }
        finally { Engine.Resources.folder = Path.Combine(Application.streamingAssetsPath, "Resources"); }
        var update = AssetBundle.LoadFromFile(Path.Combine(builtin, "hall", "launchupdate.abx"))!;
        // Resources.folder is back at its default here, so this GlobalGenerator comes from the
        // hall's update bundle and not from the built-in resources of the same name.
        Assert.NotNull(update.LoadAsset<SceneTemplate>("GlobalGenerator"));
    }
}
