/*
 * Runs the game in a raylib window. The constructor opens the window, creates the OpenGL device
 * and hooks clipboard, resizing and shaking into engine-wide slots; Dispose undoes this. PollInput
 * passes window state to Input, Screen and FrameLoop and advances a shake. Render and
 * SaveScreenshot each clear the frame and let FrameLoop raise the drawing. m_Open is true only
 * between a successful opening and Dispose, and the instance methods check it before touching the
 * window.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kestrel.Engine;

/// <summary>
/// The window backend: a resizable OpenGL window. Reads mouse, keys and typed text into
/// <see cref="Input"/>, draws through the render pass, pauses the application while minimised.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    static readonly (KeyboardKey key, KeyCode code)[] s_keys = BuildKeyMap();
    bool m_Open;
    bool m_Minimised;
    /// <summary>
    /// Starts true, so the first poll reports focus only if the window lacks it.
    /// </summary>
    bool m_Focused = true;
    GLDevice? m_Device;
    // A shake in progress: the window's resting place and when the shake ends (real seconds).
    Vector2 m_ShakeHome;
    /// <summary>
    /// Zero means no shake is running; StartShake, ShakeStep and Dispose all test for that.
    /// </summary>
    double m_ShakeEnd;
    const double ShakeSeconds = 0.3;

    /// <summary>Colour the frame is cleared to before anything is drawn.</summary>
    public Color ClearColor { get; set; } = new(0.07f, 0.05f, 0.12f, 1f);

    public RaylibBackend(int width, int height, string title)
    {
        if (MissingDisplay() is { } missing) throw new InvalidOperationException(missing);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no display? run under Xvfb, or use --headless)");
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Zero turns off raylib's own frame limiter, so EndDrawing does not sleep to hold a rate.
        Raylib.SetTargetFPS(0);
        m_Open = true;
        // The size is read back because the window system may not grant the one requested.
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        try
        {
            // The device needs the OpenGL context that InitWindow created, so it cannot be made
            // earlier.
            m_Device = new GLDevice();
            GraphicsDevice.current = m_Device;
            if (GLDevice.StencilBits() == 0)
                Log.Warning("the window has no stencil buffer; stencil masks will not clip (rectangle masks still do)");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or InvalidOperationException)
        {
            // A constructor that throws leaves the caller nothing to dispose, so the window is
            // closed here.
            Raylib.CloseWindow();
            m_Open = false;
            throw new InvalidOperationException($"the window's OpenGL context cannot draw the UI: {e.Message}", e);
        }
        // These hooks are set last, so a failed start never leaves them pointing at a closed
        // window.
        Clipboard.Connect(() => Raylib.GetClipboardText_() ?? "", text => Raylib.SetClipboardText(text));
        Screen.ResizeWindow = ResizeWindow;
        Handheld.Shake = StartShake;
    }

    void ResizeWindow(int w, int h)
    {
        if (!m_Open) return;
        Raylib.SetWindowSize(w, h);
        // Updated at once, so code running before the next poll already sees the new size.
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    void StartShake()
    {
        if (!m_Open) return;
        // The resting place is taken only when idle. During a shake the window is 8 pixels off,
        // and recording that would make it drift. A second call only moves the end: shakes at 10.0
        // and 10.2 finish at 10.5.
        if (m_ShakeEnd <= 0) m_ShakeHome = Raylib.GetWindowPosition();
        m_ShakeEnd = Raylib.GetTime() + ShakeSeconds;
    }

    /// <summary>Moves the window a few pixels to and fro while a shake lasts, then puts it back.</summary>
    void ShakeStep()
    {
        if (m_ShakeEnd <= 0) return;
        double now = Raylib.GetTime();
        if (now >= m_ShakeEnd)
        {
            m_ShakeEnd = 0;
            Raylib.SetWindowPosition((int)m_ShakeHome.X, (int)m_ShakeHome.Y);
            return;
        }
        // The whole part of now * 60 changes 60 times a second, and its parity picks the side:
        // 2.00 gives 120 and +8, 2.02 gives 121 and -8. Offsets start from the resting place, so
        // they do not add up.
        int dx = (int)(now * 60) % 2 == 0 ? 8 : -8;
        Raylib.SetWindowPosition((int)m_ShakeHome.X + dx, (int)m_ShakeHome.Y);
    }

    /// <summary>
    /// Why no window can open here, or null when a display is set. Without one the window library fails
    /// deep inside native code; this says so plainly, and lets a program stop before it starts anything else.
    /// </summary>
    public static string? MissingDisplay() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
            : null;

    public bool CloseRequested => m_Open && Raylib.WindowShouldClose();

    public void PollInput()
    {
        if (!m_Open) return;
        // Must come before the pointer is set, since the flip below uses Screen.height.
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var m = Raylib.GetMousePosition();
        // Raylib measures y down from the top, Input takes it up from the bottom: at height 600, a
        // mouse y of 50 becomes 550.
        Input.SetPointer(new Vector2(m.X, Screen.height - m.Y));
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(wheel);
        foreach (var (key, code) in s_keys)
        {
            if (Raylib.IsKeyPressed(key) && !Raylib.IsKeyDown(key)) Input.TapKey(code);
            Input.SetKey(code, Raylib.IsKeyDown(key));
        }
        // Each call takes one code point off raylib's queue, and 0 means it is empty. Code points
        // above U+FFFF become two chars, hence the string.
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) Input.AddText(char.ConvertFromUtf32(ch));

        // Pause and focus are passed on only when they differ from the last poll.
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != m_Minimised) { m_Minimised = minimised; FrameLoop.SetPaused(minimised); }
        bool focused = Raylib.IsWindowFocused();
        if (focused != m_Focused) { m_Focused = focused; FrameLoop.SetFocused(focused); }
        ShakeStep();
    }

    public void Render()
    {
        if (!m_Open) return;
        Raylib.BeginDrawing();
        var (r, g, b, a) = ClearColor.ToBytes();
        Raylib.ClearBackground(new RColor(r, g, b, a));
        FrameLoop.RaiseRender();
        Raylib.EndDrawing();
    }

    /// <summary>Draws the current state once more and writes it as PNG before it is shown.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!m_Open) return false;
        try
        {
            // Made absolute first, so a bare file name also yields a folder to create.
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Raylib.BeginDrawing();
            var (r, g, b, a) = ClearColor.ToBytes();
            Raylib.ClearBackground(new RColor(r, g, b, a));
            FrameLoop.RaiseRender();
            // Read before EndDrawing swaps the buffers, while the frame just drawn is still in the
            // back buffer.
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
            if (!ok) Log.Error($"screenshot could not be written to {full}; check that the folder is writable");
            else Log.Info($"screenshot written to {full}");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot to {path} failed: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (!m_Open) return;
        // Cleared first, so a second Dispose returns at once.
        m_Open = false;
        if (m_Device is not null)
        {
            // Replaced only if still current, so a device installed later by someone else stays.
            // The GL device is disposed before CloseWindow destroys its context.
            if (ReferenceEquals(GraphicsDevice.current, m_Device)) GraphicsDevice.current = new HeadlessDevice();
            m_Device.Dispose();
            m_Device = null;
        }
        Clipboard.Disconnect();
        Screen.ResizeWindow = null;
        Handheld.Shake = null;
        if (m_ShakeEnd > 0) Raylib.SetWindowPosition((int)m_ShakeHome.X, (int)m_ShakeHome.Y);
        Raylib.CloseWindow();
    }

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // Adding i relies on both enums numbering letters consecutively: A + 2 is C in each.
        // Digits and function keys work likewise.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
