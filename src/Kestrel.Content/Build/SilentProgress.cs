/*
 * Lets a build run without reporting, through one stateless instance that worker threads can
 * share.
 */
namespace Kestrel.Content;

/// <summary>A build that reports nothing.</summary>
public sealed class SilentProgress : IBuildProgress
{
    public static readonly SilentProgress Instance = new();
    public void Begin(int steps) { }
    public void Step(string what) { }
    public void Message(string line) { }
}
