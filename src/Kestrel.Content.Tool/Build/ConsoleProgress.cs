using ShellProgressBar;

namespace Kestrel.Content.Tool;

/// <summary>A progress bar on a terminal; plain numbered lines when the output goes to a file or a pipe.</summary>
internal abstract class ConsoleProgress : IBuildProgress, IDisposable
{
    public static ConsoleProgress Create() =>
        Console.IsOutputRedirected || Environment.GetEnvironmentVariable("TERM") is null or "dumb" ? new Lines() : new Bar();

    public abstract void Begin(int steps);
    public abstract void Step(string what);
    public abstract void Message(string line);
    /// <summary>Ends the progress display and prints the summary (none after a failure).</summary>
    public abstract void Finish(string? summary);
    public virtual void Dispose() { }

    sealed class Lines : ConsoleProgress
    {
        readonly object m_Lock = new();
        int m_Total, m_Done;

        public override void Begin(int steps) { lock (m_Lock) m_Total = steps; }

        public override void Step(string what)
        {
            lock (m_Lock) Console.WriteLine($"[{++m_Done}/{m_Total}] {what}");
        }

        public override void Message(string line) { lock (m_Lock) Console.WriteLine(line); }

        public override void Finish(string? summary) { if (summary is not null) Message(summary); }
    }

    sealed class Bar : ConsoleProgress
    {
        readonly object m_Lock = new();
        ProgressBar? m_Bar;

        public override void Begin(int steps)
        {
            lock (m_Lock)
                m_Bar = new ProgressBar(steps, "building content", new ProgressBarOptions { ProgressCharacter = '─', CollapseWhenFinished = true, DisplayTimeInRealTime = false });
        }

        public override void Step(string what) { lock (m_Lock) m_Bar?.Tick(what); }

        public override void Message(string line)
        {
            lock (m_Lock)
            {
                if (m_Bar is null) Console.WriteLine(line);
                else m_Bar.WriteLine(line);
            }
        }

        public override void Finish(string? summary)
        {
            lock (m_Lock)
            {
                m_Bar?.Dispose();
                m_Bar = null;
            }
            if (summary is not null) Console.WriteLine(summary);
        }

        public override void Dispose() => Finish(null);
    }
}
