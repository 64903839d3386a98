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
