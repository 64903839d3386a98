using System.Globalization;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The framework's debug logger: engine log lines prefixed with the local time of day.</summary>
public static class GameDebugger
{
    public static void Log(string message) => Engine.Log.Info(Stamp(message));
    public static void LogWarning(string message) => Engine.Log.Warning(Stamp(message));
    public static void LogError(string message) => Engine.Log.Error(Stamp(message));

    static string Stamp(string message) =>
        "[" + DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + "] " + message;
}
