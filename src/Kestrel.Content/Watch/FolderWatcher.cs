using System.Diagnostics;

namespace Kestrel.Content;

/// <summary>
/// Watches a folder (and those below it) for saved changes and hands them out once they have settled: an
/// editor's save is several events (a temporary file, a rename, a write), so changes are given only after
/// a short quiet time. Hidden files, editor swap and backup files are ignored. Events arrive on worker
/// threads; <see cref="TakeChanges"/> may be called from any thread.
/// </summary>
public sealed class FolderWatcher : IDisposable
{
    /// <summary>How long the folder stays quiet before its changes count as saved.</summary>
    public static readonly TimeSpan DefaultQuiet = TimeSpan.FromMilliseconds(150);

    readonly FileSystemWatcher m_Watcher;
    readonly TimeSpan m_Quiet;
    readonly Stopwatch m_Since = new();
    readonly SortedSet<string> m_Changed = new(StringComparer.Ordinal);
    readonly object m_Lock = new();
    bool m_Overflowed;

    public FolderWatcher(string folder, TimeSpan? quiet = null)
    {
        Folder = Path.GetFullPath(folder);
        m_Quiet = quiet ?? DefaultQuiet;
        m_Watcher = new FileSystemWatcher(Folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        m_Watcher.Changed += (_, e) => Note(e.FullPath);
        m_Watcher.Created += (_, e) => Note(e.FullPath);
        m_Watcher.Deleted += (_, e) => Note(e.FullPath);
        m_Watcher.Renamed += (_, e) => { Note(e.OldFullPath); Note(e.FullPath); };
        // Too many events at once: what changed is unknown, so the whole folder counts as changed.
        m_Watcher.Error += (_, _) => { lock (m_Lock) { m_Overflowed = true; m_Since.Restart(); } };
        m_Watcher.EnableRaisingEvents = true;
    }

    public string Folder { get; }

    /// <summary>Whether a path is a file an editor writes on the side (hidden, swap, backup or temporary files).</summary>
    public static bool IsScratch(string path)
    {
        var name = Path.GetFileName(path);
        return name.Length == 0 || name.StartsWith('.') || name.StartsWith('#') || name.EndsWith('~')
            || name.EndsWith(".swp", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".swx", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase);
    }

    void Note(string path)
    {
        if (IsScratch(path)) return;
        lock (m_Lock)
        {
            m_Changed.Add(path);
            m_Since.Restart();
        }
    }

    /// <summary>
    /// The changed paths once the folder has been quiet for the quiet time, and forgets them; null while
    /// nothing changed or changes are still coming. After an overflow the list holds the folder itself.
    /// </summary>
    public IReadOnlyList<string>? TakeChanges()
    {
        lock (m_Lock)
        {
            if ((m_Changed.Count == 0 && !m_Overflowed) || m_Since.Elapsed < m_Quiet) return null;
            var changes = m_Overflowed ? new List<string> { Folder } : m_Changed.ToList();
            m_Changed.Clear();
            m_Overflowed = false;
            m_Since.Reset();
            return changes;
        }
    }

    /// <summary>Forgets the pending changes of the paths that match (a tool's own writes into the folder).</summary>
    public void Discard(Func<string, bool> match)
    {
        lock (m_Lock) m_Changed.RemoveWhere(p => match(p));
    }

    public void Dispose() => m_Watcher.Dispose();
}
