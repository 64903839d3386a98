using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The desktop's store. Connecting (on the next frame) reads the catalogue and offers the game's products
/// that it lists; it fails when <see cref="FailConnections"/> says so or when none is listed. A purchase
/// opens the confirm dialog; confirming it makes a signed receipt, records the purchase as pending in the
/// ledger and delivers it to the game, which completes it with <see cref="ConfirmPendingPurchase"/>.
/// Pending purchases are delivered again after the next connection. Every outcome is appended to
/// "store.jsonl" of the data folder.
/// </summary>
public sealed class TestStore : IStore, IStoreController
{
    readonly JsonLinesJournal m_Journal = new("store.jsonl");
    readonly TestStoreLedger m_Ledger = new();
    readonly Dictionary<string, StoreProduct> m_Products = new();
    IStoreListener? m_Listener;
    bool m_Connected;
    int m_FailConnections;
    InitializationFailureReason m_ConnectFailure;

    /// <summary>What the store sells; null reads it from the content (or <c>KESTREL_STORE_CATALOGUE</c>) when connecting.</summary>
    public TestStoreCatalogue? Catalogue { get; set; }

    /// <summary>Which form the purchase records take.</summary>
    public StoreReceiptKind ReceiptKind { get; set; } = StoreReceiptKind.PurchaseToken;

    /// <summary>The confirm dialog on screen, or null.</summary>
    public TestStoreDialog? Dialog { get; private set; }

    public TestStoreLedger Ledger => m_Ledger;

    /// <summary>The next <paramref name="count"/> connections fail with <paramref name="reason"/>.</summary>
    public void FailConnections(int count, InitializationFailureReason reason = InitializationFailureReason.PurchasingUnavailable)
    {
        m_FailConnections = Math.Max(0, count);
        m_ConnectFailure = reason;
    }

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        m_Listener = listener;
        var wanted = products.ToList();
        ServiceLayer.Instance.After(0, () => Connect(wanted));
    }

    void Connect(List<ProductDefinition> wanted)
    {
        var listener = m_Listener!;
        if (m_FailConnections > 0)
        {
            m_FailConnections--;
            Fail(listener, m_ConnectFailure);
            return;
        }
        var catalogue = Catalogue ??= TestStoreCatalogue.Load();
        m_Products.Clear();
        foreach (var d in wanted)
        {
            var entry = catalogue?.Find(d.Id);
            if (entry is not null && entry.Type != d.Type)
                Log.Warning($"test store: {d.Id} is sold as {entry.Type}, not {d.Type}; it cannot be bought until the game and the catalogue agree");
            bool available = entry is not null && entry.Type == d.Type;
            m_Products[d.Id] = new StoreProduct(d.Id, d.Type, entry?.Title ?? d.Id, entry?.Price ?? "", available);
        }
        if (!m_Products.Values.Any(p => p.AvailableToPurchase))
        {
            Fail(listener, InitializationFailureReason.NoProductsAvailable);
            return;
        }
        m_Connected = true;
        m_Journal.Write("connected", ("products", m_Products.Values.Where(p => p.AvailableToPurchase).Select(p => p.Id).ToArray()));
        listener.OnInitialized(this);
        foreach (var purchase in m_Ledger.Pending.ToList())
        {
            m_Journal.Write("redelivered", ("product", purchase.ProductId), ("transaction", purchase.TransactionId));
            Deliver(listener, purchase);
        }
    }

    void Fail(IStoreListener listener, InitializationFailureReason reason)
    {
        m_Journal.Write("connect_failed", ("reason", reason.ToString()));
        listener.OnInitializeFailed(reason);
    }

    public StoreProduct? GetProduct(string productId) => m_Products.GetValueOrDefault(productId ?? "");

    public void InitiatePurchase(string productId)
    {
        var listener = m_Listener;
        if (listener is null) return;
        productId ??= "";
        var product = GetProduct(productId);
        PurchaseFailureReason? refused =
            !m_Connected ? PurchaseFailureReason.PurchasingUnavailable
            : EngineObject.IsAlive(Dialog) ? PurchaseFailureReason.ExistingPurchasePending
            : product is not { AvailableToPurchase: true } ? PurchaseFailureReason.ProductUnavailable
            : null;
        if (refused is { } reason)
        {
            m_Journal.Write("failed", ("product", productId), ("reason", reason.ToString()));
            listener.OnPurchaseFailed(productId, reason);
            return;
        }
        m_Journal.Write("confirm_asked", ("product", productId));
        Dialog = TestStoreDialog.Open(ServiceLayer.Instance, product!, choice =>
        {
            Dialog = null;
            switch (choice)
            {
                case TestStoreDialog.Choice.Confirm: Pay(listener, productId); break;
                case TestStoreDialog.Choice.Defer:
                    m_Journal.Write("deferred", ("product", productId));
                    listener.OnPurchaseDeferred(productId);
                    break;
                default:
                    var why = choice == TestStoreDialog.Choice.Cancel ? PurchaseFailureReason.UserCancelled : PurchaseFailureReason.PaymentDeclined;
                    m_Journal.Write("failed", ("product", productId), ("reason", why.ToString()));
                    listener.OnPurchaseFailed(productId, why);
                    break;
            }
        });
    }

    void Pay(IStoreListener listener, string productId)
    {
        var time = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var transactionId = "TS." + Guid.NewGuid().ToString("N");
        var receipt = TestStoreReceipt.Create(productId, transactionId, time);
        var purchase = new StorePurchase(productId, transactionId, time, receipt, TestStoreReceipt.Sign(receipt), ReceiptKind);
        // Recorded before the game hears of it: a crash from here on delivers it again at the next start.
        m_Ledger.Add(purchase);
        m_Journal.Write("purchased", ("product", productId), ("transaction", transactionId), ("receipt", receipt), ("signature", purchase.Signature));
        Deliver(listener, purchase);
    }

    void Deliver(IStoreListener listener, StorePurchase purchase)
    {
        PurchaseProcessingResult result;
        try { result = listener.ProcessPurchase(purchase); }
        catch (Exception e)
        {
            Log.Error($"test store: the game failed handling purchase {purchase.TransactionId} ({e.Message}); it stays pending and is delivered again at the next connection");
            return;
        }
        if (result == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(purchase.TransactionId);
    }

    public bool ConfirmPendingPurchase(string transactionId)
    {
        if (!m_Ledger.Remove(transactionId ?? "")) return false;
        m_Journal.Write("completed", ("transaction", transactionId));
        return true;
    }
}
