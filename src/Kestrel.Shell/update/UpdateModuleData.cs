namespace Kestrel;

/// <summary>One module of a check request, with whom to tell when it is finished.</summary>
public sealed class UpdateModuleData
{
    /// <summary>The module name in lower case.</summary>
    public string moduleName = "";

    /// <summary>Told (guid, module name) when the module is finished, (guid, "fail") when it failed.</summary>
    public Action<string, string>? callback;

    /// <summary>A global script function called by its full name with the module name when the module is finished.</summary>
    public string? luaCallbackName;

    public string guid = "";
}
