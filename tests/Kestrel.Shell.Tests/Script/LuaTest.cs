/*
 * Gives script tests a running VM: the constructor switches the script settings to the test
 * folder, adds the LuaManager and collects log lines, and Dispose undoes this.
 */
using System.Runtime.CompilerServices;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Shell.Tests.Script;

/// <summary>A fresh engine with the VM manager on "GameManager", reading the test script folder in file mode.</summary>
public abstract class LuaTest : ShellTest
{
    protected static readonly string ScriptDir = FindScripts();
    protected readonly List<(LogLevel Level, string Text)> Lines = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the old settings for
    /// Dispose to restore.
    /// </summary>
    readonly bool m_BundleMode = AppConst.LuaBundleMode;
    readonly string m_LuaDir = LuaConst.luaDir;

    protected LuaTest()
    {
        AppConst.LuaBundleMode = false;
        LuaConst.luaDir = ScriptDir + "/";
        Log.LineWritten += OnLine;
        new SceneObject(ManagerName.Game);
        LuaMgr = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
    }

    protected LuaManager LuaMgr { get; }

    protected LuaState Vm => LuaMgr.State!;

    protected object? Eval(string expr) => Vm.DoString("return " + expr)[0];

    void OnLine(LogLevel level, string text)
    {
        lock (Lines) Lines.Add((level, text));
    }

    protected IEnumerable<string> Errors
    {
        // ToList runs inside the lock, as the lazy query would otherwise read Lines after its
        // release.
        get { lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); }
    }

    public override void Dispose()
    {
        Log.LineWritten -= OnLine;
        base.Dispose();
        AppConst.LuaBundleMode = m_BundleMode;
        LuaConst.luaDir = m_LuaDir;
    }

    /// <summary>
    /// The compiler fills in this source file's path, so the scripts are read from the source tree.
    /// </summary>
    static string FindScripts([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Scripts");
}
