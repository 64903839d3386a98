namespace Kestrel.Content;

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
