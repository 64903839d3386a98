namespace Kestrel;

/// <summary>
/// The platform store as <see cref="IAPManager"/> uses it: connecting with the products the game sells.
/// The desktop uses <see cref="TestStore"/>.
/// </summary>
public interface IStore
{
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);
}
