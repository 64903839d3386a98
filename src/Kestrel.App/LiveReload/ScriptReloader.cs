using Kestrel.Content;
using Kestrel.Engine;
using Kestrel.Lua;
using Kestrel.Lua.Native;

namespace Kestrel.App;

/// <summary>
/// Live reload for loose scripts (<c>--scripts DIR --watch</c>): when a saved change to the folder has
/// settled, every script in it is compiled; when all compile, the game restarts through the window
/// manager's restart (a fresh VM that reads the changed files), else the syntax error is logged with its
/// file and line and the scripts that run keep running.
/// </summary>
public sealed class ScriptReloader : IDisposable
{
    readonly FolderWatcher m_Watcher;

    ScriptReloader(string folder)
    {
        m_Watcher = new FolderWatcher(folder);
        FrameLoop.FrameEnded += OnFrameEnded;
        Log.Info($"watching {m_Watcher.Folder} for script changes: a saved change restarts the game's scripts");
    }

    /// <summary>Starts watching; null (logged) when the folder cannot be watched.</summary>
    public static ScriptReloader? Start(string folder)
    {
        try { return new ScriptReloader(folder); }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log.Error($"the scripts folder {folder} cannot be watched ({e.Message}); live reload is off, restart the App to see changes");
            return null;
        }
    }

    /// <summary>How many restarts the reloader asked for (tests wait on it).</summary>
    public int Restarts { get; private set; }

    void OnFrameEnded()
    {
        var changes = m_Watcher.TakeChanges();
        if (changes is null) return;
        var names = string.Join(", ", changes.Select(c => Path.GetRelativePath(m_Watcher.Folder, c)).Take(5));
        var errors = CompileAll();
        if (errors.Count > 0)
        {
            foreach (var error in errors)
                Log.Error($"{error}: the scripts were not restarted and the running ones go on; fix the script and save it again");
            return;
        }
        var windows = WindowManager.Instance;
        if (!EngineObject.IsAlive(windows))
        {
            Log.Warning($"scripts changed ({names}) while the game was restarting; the restart under way reads them");
            return;
        }
        Log.Info($"scripts changed ({names}): restarting the game's scripts");
        Restarts++;
        windows!.ReStartGame(false, 0);
    }

    /// <summary>Every script of the folder compiled: "file:line: message" for each that does not.</summary>
    List<string> CompileAll()
    {
        var errors = new List<string>();
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(m_Watcher.Folder, "*.lua", SearchOption.AllDirectories).Where(f => !FolderWatcher.IsScratch(f)).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{m_Watcher.Folder}: cannot be read ({e.Message})");
            return errors;
        }
        foreach (var file in files)
        {
            var name = Path.GetRelativePath(m_Watcher.Folder, file).Replace('\\', '/');
            try
            {
                if (LuaSyntax.Check(File.ReadAllBytes(file), name) is { } e)
                    errors.Add(e.line > 0 ? $"{name}:{e.line}: {e.message}" : $"{name}: {e.message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Deleted or still being written: the next change reports it again.
                errors.Add($"{name}: cannot be read ({e.Message})");
            }
            catch (LuaLibraryMissingException e)
            {
                errors.Add($"{name}: cannot be compiled ({e.Message})");
            }
        }
        return errors;
    }

    public void Dispose()
    {
        FrameLoop.FrameEnded -= OnFrameEnded;
        m_Watcher.Dispose();
    }
}
