namespace Kestrel;

/// <summary>How the update manager decides that a module needs updating.</summary>
public enum UpdateModeType
{
    /// <summary>A module is updated when the remote version is higher than the installed one.</summary>
    Normal = 0,

    /// <summary>Every checked module is treated as outdated: its manifest is fetched and its files compared every time.</summary>
    Force = 1,
}
