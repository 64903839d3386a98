/*
 * Lets shell code run without a script VM and starts each test from a known engine state.
 * ShellTest installs a RecordingBridge as ScriptBridge.Current, so calls to the script side end up
 * as text in Calls, and Dispose resets the shared statics.
 */
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>Stands in for the script VM: records every call the shell makes by name.</summary>
public sealed class RecordingBridge : IScriptBridge
{
    public readonly List<string> Calls = new();

    public object?[]? CallMethod(string table, string function, params object?[] args)
    {
        // Table "T", function "F" and arguments 1 and 2 give "T.F(1,2)"; a null argument leaves an
        // empty place.
        Calls.Add($"{table}.{function}({string.Join(",", args)})");
        return Array.Empty<object?>();
    }

    public object?[]? CallMethodFullName(string fullName, params object?[] args)
    {
        Calls.Add($"{fullName}({string.Join(",", args)})");
        return Array.Empty<object?>();
    }
}

/// <summary>A fresh engine with a fake clock, a temporary data folder and a recording script bridge.</summary>
public abstract class ShellTest : IDisposable
{
    protected readonly FakeClock Clock = new();
    protected readonly RecordingBridge Bridge = new();
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "kestrel-shell-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Captured before a test can change it, and put back in Dispose.
    /// </summary>
    readonly RuntimePlatform m_Platform = Application.platform;

    protected ShellTest()
    {
        Kestrel.Engine.FrameLoop.Reset(Clock);
        Application.persistentDataPath = DataDir;
        ScriptBridge.Current = Bridge;
        AppConst.LuaIsInitOK = false;
        AppConst.IsOpenScreenClick = false;
    }

    public virtual void Dispose()
    {
        Kestrel.Engine.FrameLoop.Reset(new FakeClock());
        ScriptBridge.Current = null;
        Application.platform = m_Platform;
        AppConst.LuaIsInitOK = false;
        AppConst.IsOpenScreenClick = false;
        // The constructor merely names the folder, so a test that wrote nothing has none to
        // delete.
        try { Directory.Delete(DataDir, true); } catch (DirectoryNotFoundException) { }
    }

    protected static void Frame(float dt = 1f / 45f) => Kestrel.Engine.FrameLoop.Step(dt);
}
