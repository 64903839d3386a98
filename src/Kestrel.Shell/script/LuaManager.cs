using Kestrel.Engine;
using Kestrel.Lua;
using Kestrel.Lua.Native;

namespace Kestrel;

/// <summary>
/// Owns the application's one Lua VM: creates it with the native modules and the shell's bindings,
/// starts the entry script, and offers the shell its entry points into the VM. Registered as "LuaManager".
/// </summary>
public sealed class LuaManager : Manager
{
    LuaState? lua;
    LuaLoader? loader;
    LuaLooper? loop;
    readonly LuaScriptBridge m_Bridge = new();

    /// <summary>The VM, or null when it could not be created or has been closed.</summary>
    [LuaIgnore]
    public LuaState? State => lua;

    /// <summary>The script-file source.</summary>
    [LuaIgnore]
    public LuaLoader? Loader => loader;

    protected override void Awake()
    {
        try
        {
            loader = new LuaLoader { beZip = AppConst.LuaBundleMode };
            lua = new LuaState { FileSource = loader };
            JitCheck.RunAndLog(lua);
            lua.OpenNativeModules();
            LuaConst.openLuaSocket = true;
            lua.ClearStack();
            Kestrel.Lua.Generated.LuaBinder.Bind(lua);
            LuaRoutines.Register(lua, this);
        }
        catch (LuaLibraryMissingException e)
        {
            Log.Error("[LuaManager] the script VM cannot start: " + e.Message);
            lua?.Dispose();
            lua = null;
        }
    }

    /// <summary>Registers the core script bundle, starts the VM, runs "Main" and attaches the per-frame driver.</summary>
    public void InitStart()
    {
        if (lua == null || loader == null)
        {
            Log.Error("[LuaManager] InitStart: there is no script VM (see the error logged when it was created)");
            return;
        }
        loader.beZip = AppConst.LuaBundleMode;
        if (loader.beZip) LuaLoader.ConfineModulePaths(lua);
        AddBundle("base/", LuaConst.LuaCoreBundleName.ToLowerInvariant());
        lua.Start();
        lua.DoFile("Main.lua");
        using (var main = lua.GetFunction("Main"))
        {
            if (main == null) Log.Error("[LuaManager] Main.lua defines no global function Main");
            else main.Call();
        }
        loop = sceneObject.AddComponent<LuaLooper>();
        loop.luaState = lua;
        ScriptBridge.Current = m_Bridge;
    }

    /// <summary>Runs a script file ("Game", "Logic/Network"); a load or run error is raised to the caller.</summary>
    public void DoFile(string filename)
    {
        RequireVM("DoFile").DoFile(filename);
    }

    /// <summary>Registers a script bundle (bundle mode only).</summary>
    public void AddBundle(string dir, string bundleName)
    {
        loader?.AddBundle(dir, bundleName);
    }

    /// <summary>Loose search paths are fixed by the script-file source; this entry point does nothing.</summary>
    public void AddSearchPath(string path, bool front) { }

    /// <summary>
    /// Calls a global function by (dotted) name with the arguments in order and returns all its results;
    /// null when the function does not exist. A Lua error is raised as a <see cref="LuaException"/>.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[]? args) => RequireVM("CallFunction").CallFunction(funcName, args);

    /// <summary>Compiles and runs a chunk and returns the function it evaluates to, or null.</summary>
    public LuaFunction? LoadString(string chunk, string chunkName) => lua?.LoadString(chunk, chunkName);

    /// <summary>A full garbage collection of the VM.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>Destroys the per-frame driver, disposes the VM and drops the loader.</summary>
    public void Close()
    {
        if (EngineObject.IsAlive(loop)) Destroy(loop);
        loop = null;
        if (ReferenceEquals(ScriptBridge.Current, m_Bridge)) ScriptBridge.Current = null;
        lua?.Dispose();
        lua = null;
        loader?.Close();
        loader = null;
    }

    protected override void OnDestroy() => Close();

    LuaState RequireVM(string what) =>
        lua ?? throw new InvalidOperationException("LuaManager." + what + ": the script VM is not running");

    /// <summary>How the shell's start-up and input code reach the scripts once the VM runs.</summary>
    sealed class LuaScriptBridge : IScriptBridge
    {
        public object?[]? CallMethod(string table, string function, params object?[] args) => Util.CallMethod(table, function, args);
        public object?[]? CallMethodFullName(string fullName, params object?[] args) => Util.CallMethodFullName(fullName, args);
    }
}
