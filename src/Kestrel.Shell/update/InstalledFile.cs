namespace Kestrel;

/// <summary>
/// Writes installed module files so that each one is always either the old or the new file, never a
/// part of one: the bytes go to a temporary file first, which then replaces the file in one rename.
/// Temporary files live in the data folder's ".partial" folder, outside every module folder.
/// </summary>
public static class InstalledFile
{
    public const string PartialFolder = ".partial";

    /// <summary>
    /// The temporary file of transfer <paramref name="index"/> of the module update <paramref name="update"/>.
    /// Each update has its own names: a transfer of an earlier, failed update that is still running never
    /// shares a file with the next one.
    /// </summary>
    public static string PartialPath(string dataPath, string moduleName, string update, int index) =>
        dataPath + PartialFolder + "/" + moduleName + "-" + update + "-" + index + ".part";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file; failures are raised.</summary>
    public static void Write(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Puts the finished temporary file in place of <paramref name="path"/>; failures are raised.</summary>
    public static void Replace(string tempPath, string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.Move(tempPath, path, overwrite: true);
    }

    /// <summary>Removes the temporary files a module update left (after it ended, or from a run that was cut short).</summary>
    public static void ClearPartial(string dataPath, string moduleName)
    {
        var folder = dataPath + PartialFolder;
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, moduleName + "-*.part"))
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Kestrel.Engine.Log.Warning($"could not remove the temporary file {file}: {e.Message}"); }
        }
    }
}
