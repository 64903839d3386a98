namespace Kestrel;

/// <summary>
/// Which form a purchase record takes: with a purchase state and a purchase token (reported with code 3),
/// or with the store's receipt text and a quantity (code 2).
/// </summary>
public enum StoreReceiptKind
{
    PurchaseToken = 3,
    ReceiptText = 2,
}
