namespace Kestrel.Content;

/// <summary>Where a build reports its steps (a progress bar, plain lines, or nothing).</summary>
public interface IBuildProgress
{
    void Begin(int steps);
    /// <summary>One step done; may be called from worker threads.</summary>
    void Step(string what);
    void Message(string line);
}
