namespace Kestrel;

/// <summary>
/// One completed payment: the product, the store's transaction identifier and time, the receipt (a JSON
/// text) and its signature, by which the game server checks that the store issued it.
/// </summary>
public sealed record StorePurchase(
    string ProductId,
    string TransactionId,
    DateTimeOffset PurchaseTime,
    string Receipt,
    string Signature,
    StoreReceiptKind Kind,
    int PurchaseState = 0,
    int Quantity = 1)
{
    /// <summary>The purchase time as UTC text, as the scripts receive it.</summary>
    public string PurchaseDate => PurchaseTime.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
}
