using System.Numerics;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// This frame's input. Backends (and tests) feed the raw state with the Set/Add methods; the mouse's
/// left button becomes touch 0 with the phases began, moved, stationary and ended.
/// Screen coordinates have their origin at the bottom left, y up.
/// </summary>
public static class Input
{
    static readonly HashSet<KeyCode> s_held = new(), s_down = new(), s_up = new();
    static readonly HashSet<KeyCode> s_nextHeld = new();
    static readonly bool[] s_button = new bool[3], s_buttonPrev = new bool[3];
    static bool[] s_nextButton = new bool[3];
    static Vector2 s_pointer, s_nextPointer, s_pointerPrev;
    static Vector2 s_scroll, s_nextScroll;
    static readonly StringBuilder s_nextChars = new();
    static Touch[] s_touches = Array.Empty<Touch>();
    static readonly List<Touch> s_extraTouches = new();

    public static Vector3 mousePosition => new(s_pointer, 0);
    public static Vector2 mouseScrollDelta => s_scroll;
    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get; private set; } = "";
    public static int touchCount => s_touches.Length;
    public static Touch[] touches => (Touch[])s_touches.Clone();
    public static bool anyKeyDown => s_down.Count > 0 || (s_button[0] && !s_buttonPrev[0]);
    public static bool touchSupported => true;

    public static Touch GetTouch(int index) => s_touches[index];
    public static bool GetKey(KeyCode k) => s_held.Contains(k);
    public static bool GetKeyDown(KeyCode k) => s_down.Contains(k);
    public static bool GetKeyUp(KeyCode k) => s_up.Contains(k);
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && s_button[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && s_button[b] && !s_buttonPrev[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !s_button[b] && s_buttonPrev[b];

    // ---- feeding (backends and tests); the state takes effect at the next frame ----

    public static void SetPointer(Vector2 screenPosition) => s_nextPointer = screenPosition;
    public static void SetMouseButton(int button, bool down) { if (button is >= 0 and < 3) s_nextButton[button] = down; }

    public static void SetKey(KeyCode key, bool down)
    {
        if (down) s_nextHeld.Add(key); else s_nextHeld.Remove(key);
    }

    /// <summary>A key that went down and up between two frames still counts as down once.</summary>
    public static void TapKey(KeyCode key) { s_tapped.Add(key); }
    static readonly HashSet<KeyCode> s_tapped = new();

    public static void AddText(string chars) => s_nextChars.Append(chars);
    public static void AddScroll(Vector2 delta) => s_nextScroll += delta;

    /// <summary>Adds a touch beyond the mouse for the next frame only (multi-touch tests).</summary>
    public static void AddTouch(Touch t) => s_extraTouches.Add(t);

    internal static void BeginFrame()
    {
        // nothing: feeding happens between frames and during PollInput
    }

    internal static void EndPoll()
    {
        Array.Copy(s_button, s_buttonPrev, 3);
        Array.Copy(s_nextButton, s_button, 3);
        s_pointerPrev = s_pointer;
        s_pointer = s_nextPointer;
        s_scroll = s_nextScroll;
        s_nextScroll = Vector2.Zero;
        inputString = s_nextChars.ToString();
        s_nextChars.Clear();

        s_down.Clear(); s_up.Clear();
        foreach (var k in s_nextHeld) if (!s_held.Contains(k)) s_down.Add(k);
        foreach (var k in s_held) if (!s_nextHeld.Contains(k)) s_up.Add(k);
        foreach (var k in s_tapped) if (!s_nextHeld.Contains(k)) { s_down.Add(k); s_up.Add(k); }
        s_tapped.Clear();
        s_held.Clear();
        foreach (var k in s_nextHeld) s_held.Add(k);

        var list = new List<Touch>();
        bool now = s_button[0], before = s_buttonPrev[0];
        if (now || before)
        {
            var delta = s_pointer - s_pointerPrev;
            var phase = now && !before ? TouchPhase.Began
                : !now ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            list.Add(new Touch { fingerId = 0, position = s_pointer, deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : delta, phase = phase, tapCount = 1 });
        }
        list.AddRange(s_extraTouches);
        s_extraTouches.Clear();
        s_touches = list.ToArray();
    }

    internal static void Reset()
    {
        s_held.Clear(); s_down.Clear(); s_up.Clear(); s_nextHeld.Clear(); s_tapped.Clear();
        Array.Clear(s_button); Array.Clear(s_buttonPrev); s_nextButton = new bool[3];
        s_pointer = s_nextPointer = s_pointerPrev = Vector2.Zero;
        s_scroll = s_nextScroll = Vector2.Zero;
        s_nextChars.Clear();
        inputString = "";
        s_touches = Array.Empty<Touch>();
        s_extraTouches.Clear();
    }
}
