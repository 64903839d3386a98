namespace Kestrel;

/// <summary>Registered at start-up under its name; its services arrive with their own subsystem.</summary>
public sealed class IAPManager : Manager { }
