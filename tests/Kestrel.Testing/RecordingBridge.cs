namespace Kestrel.Testing;

/// <summary>Stands in for the script VM: records every call the shell makes by name, and answers with no results.</summary>
public sealed class RecordingBridge : IScriptBridge
{
    public readonly List<string> Calls = new();

    public object?[]? CallMethod(string table, string function, params object?[] args)
    {
        Calls.Add($"{table}.{function}({string.Join(",", args)})");
        return Array.Empty<object?>();
    }

    public object?[]? CallMethodFullName(string fullName, params object?[] args)
    {
        Calls.Add($"{fullName}({string.Join(",", args)})");
        return Array.Empty<object?>();
    }
}
