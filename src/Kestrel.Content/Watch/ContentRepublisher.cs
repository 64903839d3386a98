namespace Kestrel.Content;

/// <summary>
/// Publishes a content folder again whenever a saved change to it settles, on a thread of its own, so that
/// a server serving the published folder hands clients the raised versions on their next update check.
/// A failed publish is reported and the previous published content stays served.
/// </summary>
public sealed class ContentRepublisher : IDisposable
{
    static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    readonly PublishOptions m_Options;
    readonly Action<string> m_Report;
    readonly FolderWatcher m_Watcher;
    readonly CancellationTokenSource m_Stop = new();
    readonly Thread m_Thread;
    int m_Publishes;

    public ContentRepublisher(PublishOptions options, Action<string> report)
    {
        m_Options = options;
        m_Report = report;
        m_Watcher = new FolderWatcher(options.contentDir);
        m_Thread = new Thread(Loop) { IsBackground = true, Name = "content watch" };
        m_Thread.Start();
    }

    /// <summary>How many publishes ran after a change (succeeded or not).</summary>
    public int Publishes => Volatile.Read(ref m_Publishes);

    /// <summary>Publishes once and reports it; false when the publish failed.</summary>
    public static bool PublishNow(PublishOptions options, Action<string> report)
    {
        try
        {
            var result = Publisher.Publish(options, SilentProgress.Instance);
            foreach (var c in result.changed)
                report($"published {c.module} {c.toVersion}: clients download {c.downloads.Count} file(s), {c.downloadBytes} bytes ({string.Join(", ", c.downloads.Select(d => d.file))})");
            if (result.changed.Count == 0) report("no module changed; nothing to publish");
            return true;
        }
        catch (BuildFailedException e)
        {
            foreach (var error in e.Errors) report($"error: {error}");
            report($"publish failed: {e.Errors.Count} error(s); clients keep getting the last published content");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"error: publishing failed: {e.Message}; clients keep getting the last published content");
            return false;
        }
    }

    void Loop()
    {
        while (!m_Stop.Token.WaitHandle.WaitOne(Poll))
        {
            var changes = m_Watcher.TakeChanges();
            if (changes is null) continue;
            report($"sources changed ({string.Join(", ", changes.Select(c => Path.GetRelativePath(m_Watcher.Folder, c)).Take(5))}): publishing");
            PublishNow(m_Options, m_Report);
            // The versions the publish raised in module.json are its own writes, not a change to publish again.
            m_Watcher.Discard(p => Path.GetFileName(p) == "module.json");
            Interlocked.Increment(ref m_Publishes);
        }

        void report(string line) => m_Report(line);
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Thread.Join();
        m_Watcher.Dispose();
        m_Stop.Dispose();
    }
}
