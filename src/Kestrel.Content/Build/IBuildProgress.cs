namespace Kestrel.Content;

/// <summary>Where a build reports its steps (a progress bar, plain lines, or nothing).</summary>
public interface IBuildProgress
{
    void Begin(int steps);
    /// <summary>One step done; may be called from worker threads.</summary>
    void Step(string what);
    void Message(string line);
}

public sealed class SilentProgress : IBuildProgress
{
    public static readonly SilentProgress Instance = new();
    public void Begin(int steps) { }
    public void Step(string what) { }
    public void Message(string line) { }
}
