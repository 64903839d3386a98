using Kestrel.Engine;

namespace Kestrel;

/// <summary>Wraps one module configuration with name lookups and the write of the local copy.</summary>
public sealed class ModuleConfigManager
{
    const string NewConfigAppVersion = "1.0.5";

    readonly string m_DataPath;

    /// <summary>The held configuration; may be replaced, also by the scripts.</summary>
    public ModuleConfig? moduleConfig;

    /// <param name="config">The configuration to hold; none is allowed (see <see cref="CreateModuleConfig"/>).</param>
    public ModuleConfigManager(ModuleConfig? config)
    {
        moduleConfig = config;
        m_DataPath = Util.DataPath;
    }

    public string? appVersion => moduleConfig?.appVersion;

    public string[]? connectUrlList => moduleConfig?.connectUrlList;

    /// <summary>Replaces the held configuration with an empty one for application version "1.0.5" and returns it.</summary>
    public ModuleConfig CreateModuleConfig()
    {
        moduleConfig = new ModuleConfig { appVersion = NewConfigAppVersion, modules = new List<ModuleGameConfig>() };
        return moduleConfig;
    }

    /// <summary>
    /// Writes the held module list to the data folder's "ModuleConfig.txt". The text goes to a temporary
    /// file first and then replaces the old one, so a failure part-way never leaves a damaged local list.
    /// A failure is raised to the caller.
    /// </summary>
    public void WriteLocal()
    {
        Directory.CreateDirectory(m_DataPath);
        var path = Path.Combine(m_DataPath, ModuleConfig.FileName);
        var json = ModuleJson.Write(new LocalModuleConfig { modules = moduleConfig?.modules });
        var temp = path + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, path, overwrite: true);
        Log.Info($"wrote the local module list {path}");
    }

    /// <summary>The first entry whose lower-cased name equals <paramref name="moduleName"/> (which is compared as given), or none.</summary>
    public ModuleGameConfig? GetModuleGameConfig(string moduleName)
    {
        var modules = moduleConfig?.modules;
        if (modules is null) return null;
        foreach (var m in modules)
            if (m is not null && string.Equals(m.name?.ToLowerInvariant(), moduleName, StringComparison.Ordinal)) return m;
        return null;
    }

    /// <summary>Like <see cref="GetModuleGameConfig"/>, but appends a new entry (lower-cased name, version "1.0.1") when none matches.</summary>
    public ModuleGameConfig CheckModuleGameConfig(string moduleName)
    {
        var found = GetModuleGameConfig(moduleName);
        if (found is not null) return found;
        var config = moduleConfig ?? CreateModuleConfig();
        config.modules ??= new List<ModuleGameConfig>();
        var entry = new ModuleGameConfig { name = moduleName.ToLowerInvariant() };
        config.modules.Add(entry);
        return entry;
    }
}
