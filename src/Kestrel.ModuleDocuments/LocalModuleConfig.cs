namespace Kestrel;

/// <summary>
/// The shape of the local "ModuleConfig.txt": only the installed module list. It is read back as a
/// <see cref="ModuleConfig"/>, whose other fields then take their defaults.
/// </summary>
public sealed class LocalModuleConfig
{
    public List<ModuleGameConfig>? modules;
}
