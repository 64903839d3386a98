namespace Kestrel.Content;

/// <summary>A problem with a source file; the build stops before writing anything.</summary>
public sealed record BuildError(string file, string message)
{
    public override string ToString() => $"{DisplayPath(file)}: {message}";

    /// <summary>A path relative to the working folder when it lies below it.</summary>
    public static string DisplayPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return "(content)";
        var rel = Path.GetRelativePath(Environment.CurrentDirectory, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : rel;
    }
}

/// <summary>The build found errors in its sources.</summary>
public sealed class BuildFailedException(IReadOnlyList<BuildError> errors)
    : Exception($"{errors.Count} error(s) in the content sources")
{
    public IReadOnlyList<BuildError> Errors { get; } = errors;
}

/// <summary>Collects errors from the steps of a build (thread-safe).</summary>
internal sealed class BuildErrors
{
    readonly List<BuildError> m_List = new();

    public void Add(string file, string message) { lock (m_List) m_List.Add(new BuildError(file, message)); }

    public bool Any { get { lock (m_List) return m_List.Count > 0; } }

    /// <summary>Throws when any error was collected, sorted so that the report reads the same every time.</summary>
    public void ThrowIfAny()
    {
        lock (m_List)
        {
            if (m_List.Count == 0) return;
            throw new BuildFailedException(m_List
                .OrderBy(e => e.file, StringComparer.Ordinal).ThenBy(e => e.message, StringComparer.Ordinal)
                .Distinct().ToList());
        }
    }
}
