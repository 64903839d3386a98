namespace Kestrel.Engine;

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
