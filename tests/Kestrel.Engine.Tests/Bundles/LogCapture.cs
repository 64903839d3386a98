/*
 * Subscribes to the static Log.LineWritten event on construction and must be disposed to
 * unsubscribe. The list is locked on write and read, so lines may arrive from other threads while
 * a test takes snapshots.
 */
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.Bundles;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel level, string text)> m_Lines = new();

    public LogCapture() { Log.LineWritten += OnLine; }

    void OnLine(LogLevel level, string text) { lock (m_Lines) m_Lines.Add((level, text)); }

    public string[] Errors { get { lock (m_Lines) return m_Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToArray(); } }
    public string[] Warnings { get { lock (m_Lines) return m_Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToArray(); } }

    public void Dispose() => Log.LineWritten -= OnLine;
}
