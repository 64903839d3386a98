using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>
/// A running script VM and a small UI scene: a canvas holding the UI root "UINode" and a 3D root
/// "3DNode", with the resource, panel and layer managers registered over a temporary data folder into
/// which tests write real bundles.
/// </summary>
public abstract class ScreenTest : LuaTest
{
    protected readonly Transform UIRoot;
    protected readonly Transform Root3D;
    protected readonly ResourceManager Res;
    protected readonly PanelManager Panels;

    protected ScreenTest()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var ui = new SceneObject("UINode", typeof(RectTransform)) { tag = "UINode" };
        ui.transform.SetParent(canvas.transform, false);
        UIRoot = ui.transform;
        Root3D = new SceneObject("World") { tag = "3DNode" }.transform;
        Res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        Res.Initialize();
        Panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        LuaMgr.InitStart();
    }

    readonly Dictionary<string, Dictionary<string, string[]>> m_Modules = new();

    /// <summary>Writes a bundle of templates captured from live trees (destroyed afterwards) and lists it in its module's dependency file.</summary>
    protected void Bundle(string abName, params (string asset, SceneObject tree)[] templates)
    {
        var w = new AssetBundleWriter(abName);
        var module = abName[..abName.IndexOf('/')];
        foreach (var (asset, tree) in templates)
        {
            w.AddTemplate($"assets/{module}/{asset.ToLowerInvariant()}.template", TemplateDocument.FromSceneObject(tree));
            EngineObject.DestroyImmediate(tree);
        }
        var path = Path.Combine(DataDir, abName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, w.ToBytes());
        if (!m_Modules.TryGetValue(module, out var bundles)) m_Modules[module] = bundles = new();
        bundles[abName] = [];
        var record = new ModuleDependency
        {
            moduleName = module,
            dependency = bundles,
            hash128 = bundles.Keys.ToDictionary(k => k, _ => "0123456789abcdef0123456789abcdef"),
            spritenames = new(),
        };
        File.WriteAllText(Path.Combine(DataDir, module, "dependency.json"), ModuleJson.Write(record));
    }

    /// <summary>A panel tree: a rect-transform root with a button "Close", a scroll view "List" and a slider "Volume".</summary>
    protected static SceneObject PanelTree(string name)
    {
        var root = new SceneObject(name, typeof(RectTransform));
        foreach (var (child, type) in new[] { ("Close", typeof(Button)), ("List", typeof(ScrollRect)), ("Volume", typeof(Slider)) })
            new SceneObject(child, typeof(RectTransform), type).transform.SetParent(root.transform, false);
        return root;
    }

    protected List<string> Logged(Func<string, bool> match) => Logs.Matching(match).ToList();
}
