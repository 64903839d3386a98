/*
 * Shows build progress in a form the console can take. Create picks plain lines or a drawn bar;
 * the build then calls Begin with the step total, Step for each step and Message for extra lines,
 * and Finish closes the display. Each display guards its state with its own lock, so calls from
 * several threads do not interleave. A bar that fails to draw hands later steps to its plain-line
 * fallback.
 */
using ShellProgressBar;

namespace Kestrel.Content.Tool;

/// <summary>A progress bar on a terminal; plain numbered lines when the output goes to a file or a pipe.</summary>
internal abstract class ConsoleProgress : IBuildProgress, IDisposable
{
    public static ConsoleProgress Create() =>
        Console.IsOutputRedirected || Environment.GetEnvironmentVariable("TERM") is null or "dumb" || TerminalWidth() < 40 ? new Lines() : new Bar();

    static int TerminalWidth()
    {
        // Where no console window can be queried, the width counts as 0, which is below 40 and so
        // selects plain lines.
        try { return Console.WindowWidth; }
        catch (IOException) { return 0; }
    }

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
            // Counting and printing share one lock, so numbers appear in order: after Begin(3),
            // the first step prints [1/3].
            lock (m_Lock) Console.WriteLine($"[{++m_Done}/{m_Total}] {what}");
        }

        public override void Message(string line) { lock (m_Lock) Console.WriteLine(line); }

        public override void Finish(string? summary) { if (summary is not null) Message(summary); }
    }

    /// <summary>The bar; if the terminal will not draw it, the rest of the build reports in plain lines.</summary>
    sealed class Bar : ConsoleProgress
    {
        readonly object m_Lock = new();
        readonly Lines m_Fallback = new();
        ProgressBar? m_Bar;
        bool m_Broken;

        public override void Begin(int steps)
        {
            lock (m_Lock)
            {
                // The fallback learns the total even while the bar works, because the bar may
                // break at a later step.
                m_Fallback.Begin(steps);
                Guard(() => m_Bar = new ProgressBar(steps, "building content", new ProgressBarOptions { ProgressCharacter = '─', CollapseWhenFinished = true, DisplayTimeInRealTime = false }));
            }
        }

        public override void Step(string what)
        {
            lock (m_Lock)
            {
                if (m_Broken) m_Fallback.Step(what);
                else Guard(() => m_Bar?.Tick(what));
            }
        }

        public override void Message(string line)
        {
            lock (m_Lock)
            {
                // Without a live bar, before Begin or after Finish, the line goes straight to the
                // console.
                if (m_Bar is null || m_Broken) Console.WriteLine(line);
                else Guard(() => m_Bar.WriteLine(line));
            }
        }

        /// <summary>
        /// Callers hold m_Lock. A drawing failure marks the bar broken for good instead of failing
        /// the build.
        /// </summary>
        void Guard(Action draw)
        {
            try { draw(); }
            catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException)
            {
                m_Broken = true;
                // Disposing may draw as well and fail the same way.
                try { m_Bar?.Dispose(); } catch (Exception d) when (d is ArgumentException or IOException or InvalidOperationException) { }
                m_Bar = null;
            }
        }

        public override void Finish(string? summary)
        {
            lock (m_Lock)
            {
                Guard(() => m_Bar?.Dispose());
                // Clearing the bar makes a second Finish, such as the one from Dispose, harmless.
                m_Bar = null;
            }
            if (summary is not null) Console.WriteLine(summary);
        }

        public override void Dispose() => Finish(null);
    }
}
