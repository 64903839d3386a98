/*
 * Returns the identifier stored in the data folder if it parses as a GUID; otherwise stores and
 * returns a new one, so later calls repeat it while the file stays intact.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>A random device identifier created on first use and kept in the data folder.</summary>
public static class DeviceIdentifier
{
    public const string FileName = "device_id";

    public static string Get()
    {
        var path = Util.DataPath + FileName;
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (Guid.TryParse(kept, out _)) return kept;
                Log.Warning("[NativeBridge] " + path + " does not hold a device identifier; a new one replaces it");
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Writing beside the target and then renaming keeps an interrupted write from leaving
            // a partial identifier at path.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, path, overwrite: true);
            return id;
        }
        catch (IOException e)
        {
            Log.Error("[NativeBridge] the device identifier could not be kept in " + path + ": " + e.Message + " (check that the data folder is writable)");
            // Callers get the exception, not an identifier that would change on the next call.
            throw;
        }
    }
}
