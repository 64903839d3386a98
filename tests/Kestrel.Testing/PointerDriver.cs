using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Testing;

/// <summary>
/// A UI to touch in tests: an overlay canvas with a raycaster and an event system on a screen of a given
/// size, rectangles placed by their lower-left corner, and the mouse (touch 0) pressed, moved, held and
/// released one frame at a time. Make it in the test's constructor body (after the engine has started
/// afresh), not in a field initialiser.
/// </summary>
public sealed class PointerDriver
{
    public PointerDriver(int width = 1280, int height = 720)
    {
        Screen.SetSize(width, height);
        var o = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = o.AddComponent<Canvas>();
        o.AddComponent<UIRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        FrameLoop.Step(FrameSteps.FrameSeconds);
    }

    public Canvas Canvas { get; }

    /// <summary>A rectangle with its lower-left corner at (x, y) of the parent's (the canvas when none).</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent ?? Canvas.transform, false);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>A box with a component of type <typeparamref name="T"/> (and an image to hit when T draws nothing).</summary>
    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component
    {
        var o = Box(name, x, y, w, h, parent).sceneObject;
        if (!typeof(Graphic).IsAssignableFrom(typeof(T))) o.AddComponent<Image>();
        return o.GetComponent<T>() ?? o.AddComponent<T>();
    }

    public static void Step(float seconds = FrameSteps.FrameSeconds) => FrameLoop.Step(seconds);

    public static void Press(Vector2 p) { Input.SetPointer(p); Input.SetMouseButton(0, true); Step(); }

    public static void MoveTo(Vector2 p) { Input.SetPointer(p); Step(); }

    public static void Release(Vector2 p) { Input.SetPointer(p); Input.SetMouseButton(0, false); Step(); }

    public static void Click(Vector2 p) { Press(p); Release(p); }

    /// <summary>Keeps the mouse down where it is for about <paramref name="seconds"/>, a frame at a time.</summary>
    public static void Hold(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += FrameSteps.FrameSeconds) Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames; the mouse stays down.</summary>
    public static void DragTo(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
    }

    public static void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        DragTo(from, to, steps);
        Release(to);
    }
}
