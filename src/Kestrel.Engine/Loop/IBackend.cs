namespace Kestrel.Engine;

/// <summary>
/// What the frame loop needs from a platform: input, drawing and the window's life. The headless
/// backend and the window backend are two implementations of it.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>Reads this frame's input into <see cref="Input"/> and updates the screen size.</summary>
    void PollInput();

    /// <summary>Draws the frame.</summary>
    void Render();

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Writes the last drawn frame as PNG; false (logged) when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>No window: input comes only from what tests feed into <see cref="Input"/>, nothing is drawn.</summary>
public sealed class HeadlessBackend : IBackend
{
    public bool CloseRequested => false;
    public void PollInput() { }
    public void Render() => FrameLoop.RaiseRender();

    public bool SaveScreenshot(string path)
    {
        Log.Warning($"no screenshot written to {path}: the headless backend draws nothing (run with a window)");
        return false;
    }

    public void Dispose() { }
}
