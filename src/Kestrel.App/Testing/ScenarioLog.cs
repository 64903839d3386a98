using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>The log lines written during a scenario run, for <c>test.log_contains</c>; lines may arrive from any thread.</summary>
internal sealed class ScenarioLog : IDisposable
{
    readonly List<string> m_Lines = new();

    public ScenarioLog() => Log.LineWritten += OnLine;

    void OnLine(LogLevel level, string message)
    {
        lock (m_Lines) m_Lines.Add(message);
    }

    /// <summary>How many lines were written so far: a mark a later search starts from.</summary>
    public int Count
    {
        get { lock (m_Lines) return m_Lines.Count; }
    }

    /// <summary>Whether a line written since <paramref name="since"/> contains the text (ordinal).</summary>
    public bool Contains(string text, int since)
    {
        lock (m_Lines)
        {
            for (int i = Math.Max(0, since); i < m_Lines.Count; i++)
                if (m_Lines[i].Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Dispose() => Log.LineWritten -= OnLine;
}
