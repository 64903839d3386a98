namespace Kestrel.Content;

/// <summary>The build found errors in its sources.</summary>
public sealed class BuildFailedException(IReadOnlyList<BuildError> errors)
    : Exception($"{errors.Count} error(s) in the content sources")
{
    public IReadOnlyList<BuildError> Errors { get; } = errors;
}
