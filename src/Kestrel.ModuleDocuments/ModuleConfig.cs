namespace Kestrel;

/// <summary>
/// The module configuration "ModuleConfig.txt": the remote one says which modules exist, their versions
/// and where their files lie; the local one records what is installed.
/// </summary>
public sealed class ModuleConfig
{
    public const string FileName = "ModuleConfig.txt";

    /// <summary>The application version the remote content was made for; the version folder of module URLs.</summary>
    public string appVersion = "";

    /// <summary>A URL for the scripts; the shell does not use it.</summary>
    public string appUrl = "";

    public List<ModuleGameConfig>? modules;

    /// <summary>Modules to bring up to date at start-up, in order; none means the default start-up list.</summary>
    public string[]? initBuiltInModule;

    public UpdateModeType updateMode = UpdateModeType.Normal;

    /// <summary>The fraction of the loading bar reached when the start-up update is finished.</summary>
    public float initDownProcess = 0.3f;

    /// <summary>Alternative root URLs of the content server; the first one that answers is used.</summary>
    public string[]? connectUrlList;

    /// <summary>Reads a module configuration; text the JSON mapper cannot read raises <see cref="System.Text.Json.JsonException"/>.</summary>
    public static ModuleConfig Parse(string json) => ModuleJson.Read<ModuleConfig>(json, FileName);
}
