using Kestrel.Engine;

namespace Kestrel.Testing;

/// <summary>A line of the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Collects the log lines written, from any thread, while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogLine> m_Lines = new();

    public LogCapture() => Log.LineWritten += OnLine;

    void OnLine(LogLevel level, string text)
    {
        lock (m_Lines) m_Lines.Add(new LogLine(level, text));
    }

    /// <summary>The lines so far, in order.</summary>
    public List<LogLine> Lines
    {
        get { lock (m_Lines) return new List<LogLine>(m_Lines); }
    }

    /// <summary>The texts of the lines so far, in order.</summary>
    public string[] Texts => Lines.Select(l => l.Text).ToArray();

    /// <summary>The texts of the lines that match, in order.</summary>
    public string[] Matching(Func<string, bool> match) => Lines.Where(l => match(l.Text)).Select(l => l.Text).ToArray();

    public string[] Errors => OfLevel(LogLevel.Error);

    public string[] Warnings => OfLevel(LogLevel.Warning);

    public string[] OfLevel(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    /// <summary>True when exactly this line was written.</summary>
    public bool Contains(string text) => Lines.Any(l => l.Text == text);

    public void Clear()
    {
        lock (m_Lines) m_Lines.Clear();
    }

    public void Dispose() => Log.LineWritten -= OnLine;
}
