using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A value a stand-in makes once and keeps in a file of the data folder (a push token, an attribution
/// identifier), so it stays the same from run to run, as the platform's would. A file that does not hold a
/// valid value is replaced; a folder that cannot be written keeps the value for this run only, with an error.
/// </summary>
internal static class DataFolderValue
{
    public static string GetOrCreate(string fileName, Func<string> make, Func<string, bool> valid)
    {
        var path = Path.Combine(Application.persistentDataPath, fileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (valid(kept)) return kept;
                Log.Warning($"{path} does not hold a valid value; a new one replaces it");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} could not be read ({e.Message}); a new value is made");
        }
        var value = make();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, value);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} could not be written ({e.Message}); the value lasts for this run only. Check that the data folder is writable");
        }
        return value;
    }
}
