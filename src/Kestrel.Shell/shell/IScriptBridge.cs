namespace Kestrel;

/// <summary>
/// How the shell's start-up and input code reach script functions by name. The script host installs
/// itself here when its VM starts; tests install a recorder. With nothing installed a call is logged
/// and answered with nothing.
/// </summary>
public interface IScriptBridge
{
    /// <summary>Calls table.function(args...) and returns its results, or null when it could not be called.</summary>
    object?[]? CallMethod(string table, string function, params object?[] args);

    /// <summary>Calls a function by its full dotted name ("OnApplicationPause_Lua", "A.B.c").</summary>
    object?[]? CallMethodFullName(string fullName, params object?[] args);
}
