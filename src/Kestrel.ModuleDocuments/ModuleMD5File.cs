namespace Kestrel;

/// <summary>
/// The file manifest "file.json" of one module: every file, keyed by its path relative to the data
/// folder (module folder first), with its digest and size.
/// </summary>
public sealed class ModuleMD5File
{
    public const string FileName = "file.json";

    /// <summary>The module name in lower case.</summary>
    public string moduleName = "";

    public Dictionary<string, ModuleMD5Data>? moduleMD5Datas;

    /// <summary>Total size of the module's files; informative only.</summary>
    public string totalSize = "";

    /// <summary>Reads a manifest; text the JSON mapper cannot read raises <see cref="System.Text.Json.JsonException"/>.</summary>
    public static ModuleMD5File Parse(string json) => ModuleJson.Read<ModuleMD5File>(json, FileName);
}
