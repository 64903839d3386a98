namespace Kestrel;

/// <summary>A check request: modules to bring up to date in order, and whom to send the request's events.</summary>
public sealed class UpdateModuleDataList
{
    public List<UpdateModuleData> updateModuleDatas = new();

    /// <summary>Receives (guid, event name, payload) for every event of the request.</summary>
    public Action<string, string, string>? callback;

    /// <summary>A global script function called by its full name with (guid, event name, payload).</summary>
    public string? luaCallbackName;

    public string guid = "";
}
