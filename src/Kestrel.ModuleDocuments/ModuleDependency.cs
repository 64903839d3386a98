namespace Kestrel;

/// <summary>
/// The dependency file "dependency.json" of one module: which bundle needs which, the bundles' version
/// hashes, and which bundle holds which sprite atlas.
/// </summary>
public sealed class ModuleDependency
{
    public const string FileName = "dependency.json";

    public string moduleName = "";

    /// <summary>Bundle name → the bundles it depends on, in loading order.</summary>
    public Dictionary<string, string[]>? dependency;

    /// <summary>Bundle name → its 128-bit version hash as 32 hexadecimal digits.</summary>
    public Dictionary<string, string>? hash128;

    /// <summary>Sprite-atlas name → the bundle that holds it.</summary>
    public Dictionary<string, string>? spritenames;

    /// <summary>Reads a dependency file; text the JSON mapper cannot read raises <see cref="System.Text.Json.JsonException"/>.</summary>
    public static ModuleDependency Parse(string json) => ModuleJson.Read<ModuleDependency>(json, FileName);
}
