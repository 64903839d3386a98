namespace Kestrel;

/// <summary>The connected store: its products, starting purchases and completing them.</summary>
public interface IStoreController
{
    StoreProduct? GetProduct(string productId);
    void InitiatePurchase(string productId);

    /// <summary>Tells the store the purchase was granted, so it is never delivered again; false for an unknown transaction.</summary>
    bool ConfirmPendingPurchase(string transactionId);
}
