namespace Kestrel.Engine;

/// <summary>
/// Scenes are builders: code that creates a scene's objects. Loading a scene (at the end of the frame)
/// destroys every object not marked to survive, then runs the builder.
/// </summary>
public static class SceneManager
{
    static readonly List<(string name, Action build)> s_scenes = new();
    static int? s_pending;

    public static int activeSceneIndex { get; private set; } = -1;

    public static string activeSceneName => activeSceneIndex >= 0 && activeSceneIndex < s_scenes.Count ? s_scenes[activeSceneIndex].name : "";

    /// <summary>Registers a scene; the first one registered is scene 0, the start scene.</summary>
    public static int Register(string name, Action build)
    {
        s_scenes.Add((name, build));
        return s_scenes.Count - 1;
    }

    public static void LoadScene(int index)
    {
        if (index < 0 || index >= s_scenes.Count)
        {
            Log.Error($"scene {index} does not exist ({s_scenes.Count} registered)");
            return;
        }
        s_pending = index;
    }

    public static void LoadScene(string name)
    {
        int i = s_scenes.FindIndex(s => s.name == name);
        if (i < 0) { Log.Error($"scene '{name}' does not exist"); return; }
        s_pending = i;
    }

    /// <summary>Builds a scene now, without unloading (the App's first scene).</summary>
    public static void LoadImmediate(int index)
    {
        FrameLoop.World.UnloadScene(includePersistent: false);
        activeSceneIndex = index;
        s_scenes[index].build();
    }

    internal static void RunPending()
    {
        if (s_pending is not int i) return;
        s_pending = null;
        LoadImmediate(i);
    }

    internal static void Reset()
    {
        s_scenes.Clear();
        s_pending = null;
        activeSceneIndex = -1;
    }
}
