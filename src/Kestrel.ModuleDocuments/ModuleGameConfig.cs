namespace Kestrel;

/// <summary>One module entry of "ModuleConfig.txt".</summary>
public sealed class ModuleGameConfig
{
    /// <summary>The module name; lookups compare it in lower case.</summary>
    public string name = "";

    /// <summary>The module's dotted version, compared as numbers.</summary>
    public string version = "1.0.1";

    /// <summary>The module's resource root on the content server; null for entries created locally.</summary>
    public string? url;
}
