using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The start-up steps that belong to other subsystems (hot update, script host, socket layer). Each
/// step runs only when its subsystem is part of the build; otherwise start-up stops there and says so.
/// </summary>
internal static class StartUpSteps
{
    public static void RunBaseLoad(GameManager gm)
    {
        Log.Warning("start-up stops before the base modules: the update manager and the module loader are not part of this build; the script VM is not started");
    }

    public static bool StartScripts(GameManager gm)
    {
        Log.Error("start-up stops before the scripts: the script VM is not part of this build; Game.OnInitOK was not called");
        return false;
    }

    public static void SetNotchData(string json) { }

    public static void ShutDown(GameManager gm)
    {
        gm.NetManager?.Unload();
    }
}
