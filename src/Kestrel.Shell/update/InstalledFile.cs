namespace Kestrel;

/// <summary>
/// Writes installed module files so that each one is always either the old or the new file, never a
/// part of one: the bytes go to a temporary file first, which then replaces the file in one rename.
/// Temporary files live in the data folder's ".partial" folder, outside every module folder.
/// </summary>
public static class InstalledFile
{
    public const string PartialFolder = ".partial";

    /// <summary>The temporary file named <paramref name="tag"/> of module <paramref name="moduleName"/>, in the module's own folder of them.</summary>
    public static string PartialPath(string dataPath, string moduleName, string tag) =>
        dataPath + PartialFolder + "/" + moduleName + "/" + tag + ".part";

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

    /// <summary>Removes the temporary files a module update left, except those <paramref name="inUse"/> names.</summary>
    public static void ClearPartial(string dataPath, string moduleName, Func<string, bool>? inUse = null)
    {
        var folder = dataPath + PartialFolder + "/" + moduleName;
        if (!Directory.Exists(folder)) return;
        foreach (var found in Directory.EnumerateFiles(folder, "*.part").ToArray())
        {
            string file = found.Replace('\\', '/');
            if (inUse?.Invoke(file) == true) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Kestrel.Engine.Log.Warning($"could not remove the temporary file {file}: {e.Message}"); }
        }
    }
}
