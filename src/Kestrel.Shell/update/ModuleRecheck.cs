using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Modules whose installed files were found damaged or missing while the module is recorded current.
/// A mark is a small file in the data folder's ".recheck" folder, so it outlives the run that found the
/// damage: the next update of the module compares every file with its manifest (as if its version had
/// changed) and fetches the damaged ones again; the mark goes once the module is complete.
/// </summary>
public static class ModuleRecheck
{
    public const string Folder = ".recheck";

    /// <summary>Marks <paramref name="moduleName"/> for a file-by-file check; <paramref name="why"/> is kept in the mark for people who look.</summary>
    public static void Mark(string dataPath, string moduleName, string why)
    {
        if (!ModuleName.IsSafe(moduleName, out _)) return;
        try
        {
            Directory.CreateDirectory(dataPath + Folder);
            File.WriteAllText(PathOf(dataPath, moduleName), why + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"module {moduleName} could not be marked for a file-by-file check ({e.Message}); check that the data folder is writable");
        }
    }

    public static bool IsMarked(string dataPath, string moduleName) =>
        ModuleName.IsSafe(moduleName, out _) && File.Exists(PathOf(dataPath, moduleName));

    public static void Clear(string dataPath, string moduleName)
    {
        string path = PathOf(dataPath, moduleName);
        if (!File.Exists(path)) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the file-by-file check mark of module {moduleName} could not be removed: {e.Message}");
        }
    }

    static string PathOf(string dataPath, string moduleName) => dataPath + Folder + "/" + moduleName;
}
