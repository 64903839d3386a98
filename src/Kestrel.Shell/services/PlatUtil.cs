using System.Runtime.InteropServices;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Facts about this machine for the scripts, read once from the system.</summary>
public static class PlatUtil
{
    // Read and written by the scripts; the shell does not use them.
    public static int os = 2;
    public static int iosGen = 0;
    public static int systemSize = 4;

    static string? s_Model;
    static int s_Memory = -1;

    /// <summary>The machine's model as its firmware names it ("ThinkPad X1 Carbon"), else "PC".</summary>
    public static string DeviceModel => s_Model ??= ReadModel();

    public static string DeviceName => Environment.MachineName;

    /// <summary>The device class: this is a desktop computer.</summary>
    public static string DeviceType => "Desktop";

    /// <summary>The machine's memory in megabytes.</summary>
    public static int SystemMemorySize => s_Memory >= 0 ? s_Memory : s_Memory = ReadMemoryMegabytes();

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The device identifier kept in the data folder.</summary>
    public static string DeviceUniqueIdentifier => DeviceIdentifier.Get();

    static string ReadModel()
    {
        foreach (var file in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (!File.Exists(file)) continue;
                var text = File.ReadAllText(file).Trim('\0', ' ', '\n', '\r', '\t');
                if (text.Length > 0) return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "PC";
    }

    static int ReadMemoryMegabytes()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                    if (long.TryParse(digits, out var kb)) return (int)(kb / 1024);
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("PlatUtil: /proc/meminfo could not be read (" + e.Message + "); the memory size comes from the runtime");
        }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}
