namespace Kestrel;

/// <summary>Hears the store's answers, on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>
    /// A purchase was paid for. <see cref="PurchaseProcessingResult.Pending"/> keeps it with the store
    /// (and delivers it again at the next connection) until <see cref="IStoreController.ConfirmPendingPurchase"/>.
    /// </summary>
    PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);

    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);

    /// <summary>The purchase waits for someone's approval (a parent's, for example).</summary>
    void OnPurchaseDeferred(string productId);
}
