/*
 * Checks the output of the content builder from both ends: the remote layout is read back through
 * the module records, and the built-in copy is loaded through the resource manager. The shared
 * DemoContentBuild runs the builder once for the class and maps addresses to local files, so no
 * server is needed. The first test compares each listed file with its checksum, size and
 * dependency entry; the second copies the built-in modules into the data folder before loading
 * their bundles.
 */
using System.Security.Cryptography;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>What the content builder writes is what the module records read and the resource manager loads.</summary>
public sealed class BuiltContentTests(DemoContentBuild build) : ResourceTest, IClassFixture<DemoContentBuild>
{
    [Fact]
    public void The_remote_layout_reads_into_the_module_records()
    {
        var remote = new ModuleConfigManager(ModuleConfig.Parse(File.ReadAllText(build.Served(Util.GetWebResUrl(DemoContentBuild.BaseUrl, null) + "ModuleConfig.txt"))));
        var config = remote.moduleConfig!;
        Assert.Equal("1.0.5", remote.appVersion);
        Assert.Equal(new[] { "Base", "Hall", "GameCommon" }, config.initBuiltInModule);
        Assert.Equal(0.3f, config.initDownProcess);
        Assert.NotNull(remote.GetModuleGameConfig("hall"));

        foreach (var module in config.modules!)
        {
            // Folder names and manifest module names are lower case, while the config may spell a
            // module with capitals, such as Hall.
            var name = module.name.ToLowerInvariant();
            Assert.Contains(AppConst.appResName, module.url);
            // "{0}{1}/{2}/{1}/file.json" with {0} the module root, platform folder and version.
            var root = Util.GetWebResUrl(module.url!, config.appVersion);
            var manifest = ModuleMD5File.Parse(File.ReadAllText(build.Served($"{root}{name}/{module.version}/{name}/file.json")));
            var dependencies = ModuleDependency.Parse(File.ReadAllText(build.Served($"{root}{name}/{module.version}/{name}/dependency.json")));
            Assert.Equal(name, manifest.moduleName);
            Assert.NotEmpty(manifest.moduleMD5Datas!);
            foreach (var (key, data) in manifest.moduleMD5Datas!)
            {
                Assert.StartsWith(name + "/", key);
                // The key already begins with the module folder, so the name is not added again
                // after the version.
                var file = build.Served($"{root}{name}/{module.version}/{key}");
                var bytes = File.ReadAllBytes(file);
                Assert.True(data.MatchesMD5(Convert.ToHexStringLower(MD5.HashData(bytes))), key);
                Assert.Equal((ulong)bytes.Length, data.GetSizeBytes());
                // Files other than bundles have only a checksum and a size to check.
                if (!key.EndsWith(".abx", StringComparison.Ordinal)) continue;

                Assert.True(dependencies.dependency!.ContainsKey(key), key);
                var bundle = AssetBundle.LoadFromFile(file)!;
                Assert.Equal(bundle.hash128, dependencies.hash128![key]);
                // Closes this copy before the next bundle is opened.
                bundle.Unload(true);
            }
            // An atlas name maps to the bundle that holds it, and that bundle must have a
            // dependency entry of its own.
            foreach (var holder in dependencies.spritenames!.Values) Assert.True(dependencies.dependency!.ContainsKey(holder), holder);
        }
    }

    [Fact]
    public void The_built_in_modules_load_with_their_dependencies_and_atlases()
    {
        var records = new List<ModuleDependency>();
        foreach (var dir in Directory.GetDirectories(build.Builtin))
        {
            var module = Path.GetFileName(dir);
            // Folders without a dependency record are not modules.
            if (!File.Exists(Path.Combine(dir, "dependency.json"))) continue;
            var target = Path.Combine(DataDir, module);
            Directory.CreateDirectory(target);
            foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(target, Path.GetFileName(f)));
            records.Add(ModuleDependency.Parse(File.ReadAllText(Path.Combine(dir, "dependency.json"))));
        }
        // Also keeps the test from passing on an empty folder, where the checks below would have
        // nothing to look at.
        Assert.Equal(3, records.Count);

        var bundles = records.SelectMany(r => r.dependency!.Keys).ToList();
        int answered = 0;
        foreach (var b in bundles) Res.PreloadAssetBundle(b, _ => answered++);
        // The count shows only that each callback ran; whether the bundles have content is checked
        // next.
        StepUntil(() => answered == bundles.Count, "every built-in bundle");

        Assert.Empty(Errors());
        Assert.All(bundles, b => Assert.True(Res.GetLoadedAssetBundle(b) is { loadState: LoadState.Loaded, HasContent: true }, b));
        foreach (var (atlasName, _) in records.SelectMany(r => r.spritenames!))
            Assert.NotEmpty(Res.GetSpriteAtlasByName(atlasName)!.GetSprites());

        // The lobby's templates instantiate from the loaded bundle.
        var lobby = records.SelectMany(r => r.spritenames!).First(p => p.Key == "lobby").Value;
        // The bundle is found through the lobby atlas, so this relies on the atlas and the
        // templates being packed together.
        var template = Res.GetLoadedAssetBundle(lobby)!.m_AssetBundle!.GetAllAssetNames().First(n => n.EndsWith(".template", StringComparison.Ordinal));
        Assert.NotNull(Res.LoadSyncTemplate(lobby, template, new SceneObject("Layer")));
    }
}
