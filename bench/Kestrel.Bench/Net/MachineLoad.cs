namespace Kestrel.Bench.Net;

/// <summary>
/// How busy the machine was: latency figures (and ratios between a spinning frame loop and a blocking
/// client) depend on it, so they are printed beside it.
/// </summary>
static class MachineLoad
{
    public static string Describe()
    {
        string load = "unknown";
        try
        {
            if (File.Exists("/proc/loadavg")) load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException) { }
        return $"load average {load} (1 min) on {Environment.ProcessorCount} cores";
    }
}
