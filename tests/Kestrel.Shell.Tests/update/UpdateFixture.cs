using System.Globalization;
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>
/// A content server on loopback with the remote layout, a temporary data folder and application
/// folder, and a started update manager with its request manager. Records every event and notice.
/// </summary>
sealed class UpdateFixture : EngineTest
{
    public readonly LoopbackServer Server = new();
    public readonly string Work;
    public readonly List<string> Events = new();
    public readonly List<string> Notices = new();
    public readonly RecordingBridge Bridge = new();
    public UpdateManager Manager = null!;
    public WebRequestManager Requests = null!;

    public UpdateFixture()
    {
        Directory.CreateDirectory(Work = TempFolder("update"));
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(AppDir);
        Application.persistentDataPath = DataDir;
        Application.dataPath = AppDir;
        AppConst.WebUrl = Server.BaseUrl + "mivano/gild_4/";
        AppConst.downloadResRootPath = "";
        AppConst.ResPathName = "Res";
        ScriptBridge.Current = Bridge;
        StartEngine();
    }

    public string DataDir => Path.Combine(Work, "data");
    public string AppDir => Path.Combine(Work, "app");
    public string DataPath => Util.DataPath;
    public string ModuleUrl => Server.BaseUrl + "zamplo_res/";

    /// <summary>The errors logged since the fixture was made.</summary>
    public string[] Errors => Logs.Errors;

    /// <summary>The warnings logged since the fixture was made.</summary>
    public string[] Warnings => Logs.Warnings;

    /// <summary>Every line logged since the fixture was made.</summary>
    public string[] LogTexts => Logs.Texts;

    /// <summary>A fresh engine with the two managers, as a new start of the application.</summary>
    public void StartEngine()
    {
        RestartEngine();
        AppConst.downloadResRootPath = "";
        Requests = AppFacade.Instance.AddManager<WebRequestManager>(ManagerName.UWR);
        Manager = AppFacade.Instance.AddManager<UpdateManager>(ManagerName.Update);
        Manager.Init();
    }

    public override void Dispose()
    {
        base.Dispose();
        Server.Dispose();
    }

    /// <summary>The dependency file the fixture publishes for <paramref name="module"/>: no bundle depends on another.</summary>
    public static string DependencyFile(string module) => ModuleJson.Write(new ModuleDependency { moduleName = module, dependency = new(), hash128 = new(), spritenames = new() });

    /// <summary>
    /// Publishes one module version: its files (keys module/...), its manifest and its dependency file,
    /// under the module root and under each mirror prefix.
    /// </summary>
    public void Publish(string module, string version, IReadOnlyDictionary<string, byte[]> files, params string[] mirrorPrefixes)
    {
        var manifest = ModuleJson.WriteBytes(new ModuleMD5File
        {
            moduleName = module,
            moduleMD5Datas = files.ToDictionary(f => f.Key, f => new ModuleMD5Data { md5 = Md5Text.Of(f.Value), size = f.Value.Length.ToString(CultureInfo.InvariantCulture) }),
            totalSize = "0",
        });
        foreach (var prefix in mirrorPrefixes.Prepend(""))
        {
            string dir = $"{prefix}zamplo_res/pc/1.0.5/{module}/{version}/";
            Server.Put(dir + $"{module}/file.json", manifest);
            Server.Put(dir + $"{module}/dependency.json", Encoding.UTF8.GetBytes(DependencyFile(module)));
            foreach (var (key, bytes) in files)
                if (ManifestKey.IsSafe(key, module, out _)) Server.Put(dir + key, bytes);
        }
    }

    public void WriteConfig(IEnumerable<(string name, string version)> modules, int updateMode = 0, string[]? mirrors = null)
    {
        Server.Put("mivano/gild_4/pc/1.0.5/ModuleConfig.txt", ModuleJson.WriteBytes(new ModuleConfig
        {
            appVersion = "1.0.5",
            updateMode = (UpdateModeType)updateMode,
            modules = modules.Select(m => new ModuleGameConfig { name = m.name, version = m.version, url = ModuleUrl }).ToList(),
            connectUrlList = mirrors,
        }));
    }

    public bool CheckConfig()
    {
        bool? ok = null;
        Manager.CheckModuleConfig(r => ok = r);
        StepUntil(() => ok.HasValue, "the configuration checked");
        return ok!.Value;
    }

    /// <summary>Queues a check request whose events and notices are recorded with the guid as prefix.</summary>
    public void Queue(string guid, params string[] modules) =>
        Manager.CheckModuleLists(modules, guid,
            (g, e, p) => { lock (Events) Events.Add(p.Length == 0 ? $"{g} {e}" : $"{g} {e} {p}"); },
            (g, m) => { lock (Notices) Notices.Add($"{g} {m}"); });

    public bool Logged(string line) => Logs.Contains(line);

    public bool Ended(string guid) => Events.Contains($"{guid} LoadingComplete") || Events.Contains($"{guid} LoadingFail");

    /// <summary>Runs a whole request and returns its events (without the guid).</summary>
    public List<string> Run(string guid, params string[] modules)
    {
        Queue(guid, modules);
        StepUntil(() => Ended(guid), $"the request {guid} ended");
        return Events.Where(e => e.StartsWith(guid + " ")).Select(e => e[(guid.Length + 1)..]).ToList();
    }

    public string Installed(string key) => Path.Combine(DataDir, key);

    public int FileRequests(string module) => Server.Requests.Count(r => r.Contains($"/{module}/") && !r.Contains("file.json") && !r.Contains("dependency.json"));

    public string LocalConfigText => File.ReadAllText(Path.Combine(DataDir, "ModuleConfig.txt"));
}
