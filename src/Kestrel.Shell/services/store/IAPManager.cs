using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// In-app purchases for the scripts. They add the products, connect to the store and start purchases;
/// every outcome reaches <c>IAPManager.VeskCallBack</c> with a code: 1 connected, −1 connection failed
/// (it may be retried), −2 purchase failed (with the reason text and the product), 4 deferred, and 3 or 2
/// for a paid purchase with its record. A paid purchase stays pending at the store until the scripts call
/// <see cref="ConfirmPurchase"/> once the game server has granted it; until then it is delivered again at
/// every start, so a crash between payment and grant loses nothing.
/// </summary>
public sealed class IAPManager : Manager, IStoreListener
{
    public const int CodeConnected = 1, CodeConnectFailed = -1, CodePurchaseFailed = -2, CodeDeferred = 4;
    public const int CodePurchasedWithToken = 3, CodePurchasedWithReceipt = 2;

    /// <summary>The purchasing configuration: the products added so far.</summary>
    [Kestrel.Lua.LuaIgnore]
    public readonly List<ProductDefinition> builder = new();

    /// <summary>The connected store; null until the connection is up.</summary>
    [Kestrel.Lua.LuaIgnore]
    public IStoreController? m_Controller;

    /// <summary>Whether the connection was requested (and has not failed since).</summary>
    public bool isInit;

    readonly Dictionary<string, StorePurchase> m_Unconfirmed = new();

    /// <summary>Adds a product: type 1 consumable, 2 non-consumable, 3 subscription; anything else is ignored.</summary>
    public void AddProduct(string productId, int type)
    {
        if (string.IsNullOrEmpty(productId) || type is < 1 or > 3)
        {
            Log.Warning($"IAPManager.AddProduct: '{productId}' with type {type} is not added (types are 1 consumable, 2 non-consumable, 3 subscription)");
            return;
        }
        if (builder.Any(p => p.Id == productId)) return;
        builder.Add(new ProductDefinition(productId, (ProductType)type));
    }

    /// <summary>Starts the store connection; later calls only log, unless the last connection failed.</summary>
    public void InitStorePurchase()
    {
        if (isInit)
        {
            Log.Info("IAP is INIT");
            return;
        }
        isInit = true;
        Log.Info("do init IAP");
        try { PlatformServices.Store.Initialize(this, builder.ToList()); }
        catch (Exception e)
        {
            Log.Error("the store connection could not be started: " + e.Message);
            ((IStoreListener)this).OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
        }
    }

    /// <summary>−2 when the store is not connected, −1 when it does not offer the product, else starts the purchase and returns 1.</summary>
    public int DoIapPurchase(string productId)
    {
        if (m_Controller is null) return -2;
        var product = m_Controller.GetProduct(productId ?? "");
        if (product is not { AvailableToPurchase: true }) return -1;
        try { m_Controller.InitiatePurchase(product.Id); }
        catch (Exception e)
        {
            Log.Error($"the purchase of {product.Id} could not be started: {e.Message}");
            return -2;
        }
        return 1;
    }

    /// <summary>
    /// Completes a delivered purchase at the store once the game server has granted it, so it is never
    /// delivered again. False for a transaction that is not waiting for confirmation.
    /// </summary>
    public bool ConfirmPurchase(string transactionId)
    {
        if (m_Controller is null || transactionId is null || !m_Unconfirmed.Remove(transactionId))
        {
            Log.Warning($"IAPManager.ConfirmPurchase: no purchase {transactionId} waits for confirmation");
            return false;
        }
        Log.Info("IAP purchase confirmed: " + transactionId);
        return m_Controller.ConfirmPendingPurchase(transactionId);
    }

    void IStoreListener.OnInitialized(IStoreController controller)
    {
        m_Controller = controller;
        ScriptEvents.Send("IAPManager", "VeskCallBack", CodeConnected);
    }

    void IStoreListener.OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Info("Billing failed to initialize!");
        switch (reason)
        {
            case InitializationFailureReason.PurchasingUnavailable: Log.Info("Billing disabled!"); break;
            case InitializationFailureReason.NoProductsAvailable: Log.Info("No products available for purchase!"); break;
            case InitializationFailureReason.AppNotKnown: Log.Error("Is your App correctly uploaded on the relevant publisher console?"); break;
        }
        // A failed connection may be tried again by the next InitStorePurchase.
        isInit = false;
        ScriptEvents.Send("IAPManager", "VeskCallBack", CodeConnectFailed);
    }

    void IStoreListener.OnPurchaseFailed(string productId, PurchaseFailureReason reason)
    {
        var text = "purchase failed of reason : " + reason;
        Log.Info(text);
        ScriptEvents.Send("IAPManager", "VeskCallBack", CodePurchaseFailed, text, productId);
    }

    void IStoreListener.OnPurchaseDeferred(string productId)
    {
        Log.Info("Purchase deferred: " + productId);
        ScriptEvents.Send("IAPManager", "VeskCallBack", CodeDeferred, productId);
    }

    PurchaseProcessingResult IStoreListener.ProcessPurchase(StorePurchase p)
    {
        Log.Info($"IAP purchase: {p.ProductId}, {p.PurchaseDate}, {p.TransactionId}");
        m_Unconfirmed[p.TransactionId] = p;
        if (p.Kind == StoreReceiptKind.PurchaseToken)
            ScriptEvents.Send("IAPManager", "VeskCallBack", CodePurchasedWithToken, p.ProductId, p.PurchaseDate, p.TransactionId, p.PurchaseState, p.Signature, p.Receipt);
        else
            ScriptEvents.Send("IAPManager", "VeskCallBack", CodePurchasedWithReceipt, p.ProductId, p.PurchaseDate, p.TransactionId, p.Receipt, p.Quantity, p.Signature);
        return PurchaseProcessingResult.Pending;
    }
}
