namespace Kestrel;

/// <summary>A product as the store knows it once connected.</summary>
public sealed record StoreProduct(string Id, ProductType Type, string Title, string Price, bool AvailableToPurchase);
