using System.Runtime.CompilerServices;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Shell.Tests;

/// <summary>A fresh engine with the VM manager on "GameManager", reading the test script folder in file mode.</summary>
public abstract class LuaTest : ShellTest
{
    protected static readonly string ScriptDir = FindScripts();

    protected LuaTest()
    {
        AppConst.LuaBundleMode = false;
        LuaConst.luaDir = ScriptDir + "/";
        new SceneObject(ManagerName.Game);
        LuaMgr = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
    }

    protected LuaManager LuaMgr { get; }

    protected LuaState Vm => LuaMgr.State!;

    protected object? Eval(string expr) => Vm.DoString("return " + expr)[0];

    /// <summary>The log lines since the test started.</summary>
    protected List<LogLine> Lines => Logs.Lines;

    protected IEnumerable<string> Errors => Logs.Errors;

    static string FindScripts([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Scripts");
}
