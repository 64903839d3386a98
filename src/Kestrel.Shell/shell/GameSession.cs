using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// What one run of the game keeps outside its scene objects: the manager registry, the singletons,
/// the flags the scripts set. A restart ends the session: every object of the old session is destroyed,
/// this state is cleared and the start scene is loaded again, so the game starts as it did the first
/// time (managers registered afresh, a new script VM, the modules checked, Game.OnInitOK). An engine
/// reset (tests) clears the same state.
/// </summary>
public static class GameSession
{
    static readonly List<Action> s_clear = new();

    /// <summary>Registers state to clear when a session ends; holders of such state call it from their static constructors.</summary>
    public static void OnEnd(Action clear)
    {
        lock (s_clear) s_clear.Add(clear);
        Kestrel.Engine.FrameLoop.Resetting += clear;
    }

    /// <summary>Sessions ended by a restart in this process.</summary>
    public static int Restarts { get; private set; }

    static bool s_ending;

    // An engine reset drops the end-of-frame step a restart waits for.
    static GameSession() => Kestrel.Engine.FrameLoop.Resetting += () => s_ending = false;

    /// <summary>
    /// Ends the session: the objects still in the scene (those kept across scene loads too) are destroyed
    /// at the end of this frame, then the session's state is cleared and the first scene is loaded.
    /// </summary>
    public static void Restart()
    {
        MainThread.Assert("GameSession.Restart");
        // A second restart asked for in the same frame is the same restart.
        if (s_ending) return;
        s_ending = true;
        foreach (var root in Kestrel.Engine.FrameLoop.RootObjects.ToArray()) EngineObject.Destroy(root);
        Kestrel.Engine.FrameLoop.FrameEnded += AfterDestroyed;
    }

    static void AfterDestroyed()
    {
        Kestrel.Engine.FrameLoop.FrameEnded -= AfterDestroyed;
        s_ending = false;
        End();
        SceneManager.LoadScene(0);
    }

    static void End()
    {
        Action[] all;
        lock (s_clear) all = s_clear.ToArray();
        foreach (var clear in all)
        {
            try { clear(); }
            catch (Exception e) { Log.Error($"clearing the game session's state failed: {e}"); }
        }
        // Nothing of the old session runs on: its tweens stop and its bundles close (the new resource
        // manager loads them again; an open bundle would refuse a second load of the same name).
        Tweens.KillAll();
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles()) bundle.Unload(true);
        Restarts++;
        Log.Info($"game session ended (restart {Restarts}); the start scene loads again");
    }
}
