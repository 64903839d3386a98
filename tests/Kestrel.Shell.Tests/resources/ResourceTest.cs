using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>
/// A fresh engine and a registered, initialised resource manager over a temporary data folder, with
/// helpers that write real bundles and dependency files into it.
/// </summary>
public abstract class ResourceTest : EngineTest
{
    protected readonly string DataDir;
    protected readonly ResourceManager Res;

    protected ResourceTest()
    {
        Application.platform = RuntimePlatform.LinuxPlayer;
        Application.persistentDataPath = DataDir = TempFolder("res");
        Res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        Res.Initialize();
    }

    protected List<string> Logged(Func<string, bool> match) => Logs.Matching(match).ToList();

    protected List<string> Errors() => Logs.Errors.ToList();

    /// <summary>The bundles whose file read began, in order.</summary>
    protected List<string> BundleLoads() =>
        Logged(l => l.StartsWith(">>> 开始加载资源 ")).Select(l => l[(l.LastIndexOf(DataDir, StringComparison.Ordinal) + DataDir.Length + 1)..]).ToList();

    /// <summary>Writes a bundle of text assets (each holding its own name), sprite atlases of two sprites and templates into the data folder.</summary>
    protected void Bundle(string abName, string[]? texts = null, string[]? atlases = null, string[]? templates = null)
    {
        var w = new AssetBundleWriter(abName);
        foreach (var t in templates ?? []) w.AddTemplate("assets/" + t + ".template", new TemplateDocument(new TemplateNode { name = t + "Root" }));
        foreach (var t in texts ?? []) w.AddText("assets/" + t + ".txt", System.Text.Encoding.UTF8.GetBytes(t));
        foreach (var atlas in atlases ?? [])
        {
            w.AddTexture($"assets/{atlas}.png", new Texture2D(4, 2).EncodeToPng());
            w.AddSprite($"assets/{atlas}_a.sprite", $"assets/{atlas}.png", new Rect(0, 0, 2, 2), new(0.5f, 0.5f));
            w.AddSprite($"assets/{atlas}_b.sprite", $"assets/{atlas}.png", new Rect(2, 0, 2, 2), new(0.5f, 0.5f));
            w.AddSpriteAtlas($"assets/atlas/{atlas}.spriteatlas", [$"assets/{atlas}_a.sprite", $"assets/{atlas}_b.sprite"]);
        }
        var path = Path.Combine(DataDir, abName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, w.ToBytes());
    }

    /// <summary>Writes a module's "dependency.json": bundle → dependencies, every bundle with a version hash.</summary>
    protected void Dependencies(string module, Dictionary<string, string[]> dependency, Dictionary<string, string>? spritenames = null)
    {
        var record = new ModuleDependency
        {
            moduleName = module,
            dependency = dependency,
            hash128 = dependency.Keys.ToDictionary(k => k, _ => "0123456789abcdef0123456789abcdef"),
            spritenames = spritenames ?? new(),
        };
        var path = Path.Combine(DataDir, module, "dependency.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, ModuleJson.Write(record));
    }

    /// <summary>Texts of the text assets of a result, "-" for an empty slot.</summary>
    protected static string Texts(EngineObject?[] result) => string.Join(",", result.Select(a => a is TextAsset t ? t.text : "-"));
}
