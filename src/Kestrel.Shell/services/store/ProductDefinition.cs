namespace Kestrel;

/// <summary>A product the game wants to sell: its store identifier and kind.</summary>
public sealed record ProductDefinition(string Id, ProductType Type);
