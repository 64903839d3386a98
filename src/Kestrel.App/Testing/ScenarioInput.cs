using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>
/// What the scenario library (<c>test</c>) asks of the engine: finding objects, where they are on the
/// screen, the pointer a player would move, screenshots and the log. Scenarios call the <c>test</c>
/// functions, which are written in Lua over these.
/// </summary>
public static class ScenarioInput
{
    internal static ScenarioLog? CurrentLog;
    static readonly System.Diagnostics.Stopwatch s_real = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>The active object at a path ("LobbyPanel/BottomBar/Shop", or "/UiRoot/..." from a root); nil when there is none.</summary>
    public static SceneObject? Find(string path) => SceneObject.Find(path);

    /// <summary>
    /// The centre of an object on the screen in pixels (origin bottom left): of its rectangle when it has one,
    /// else of its position. False when the object is missing or not active.
    /// </summary>
    public static bool ScreenCentre(SceneObject? target, out float x, out float y)
    {
        x = y = 0;
        if (!EngineObject.IsAlive(target) || !target!.activeInHierarchy) return false;
        Vector3 world;
        if (target.transform is RectTransform rt)
        {
            var corners = new Vector3[4];
            rt.GetWorldCorners(corners);
            world = (corners[0] + corners[2]) / 2f;
        }
        else world = target.transform.position;
        var canvas = target.GetComponentInParent<Canvas>();
        var cam = canvas is not null ? canvas.renderCamera : SceneObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
        var p = RectTransformUtility.WorldToScreenPoint(cam, world);
        (x, y) = (p.X, p.Y);
        return true;
    }

    /// <summary>Puts the pointer (touch 0) at a screen point, pressed or not, for the next frame.</summary>
    public static void Pointer(float x, float y, bool down)
    {
        Input.SetPointer(new Vector2(x, y));
        Input.SetMouseButton(0, down);
    }

    /// <summary>Writes the next drawn frame as PNG; false (logged) when nothing is drawn, as without a window.</summary>
    public static bool Screenshot(string file)
    {
        if (string.IsNullOrWhiteSpace(file))
        {
            Log.Error("test.screenshot needs a file name");
            return false;
        }
        return FrameLoop.Backend.SaveScreenshot(file);
    }

    /// <summary>Real seconds since the App started: time-outs also wait this long, so a slow machine does not fail them early.</summary>
    public static double RealSeconds() => s_real.Elapsed.TotalSeconds;

    /// <summary>How many log lines were written so far in this run.</summary>
    public static int LogMark() => CurrentLog?.Count ?? 0;

    /// <summary>Whether a log line written since the mark contains the text.</summary>
    public static bool LogContains(string text, int since) => CurrentLog?.Contains(text ?? "", since) ?? false;
}
