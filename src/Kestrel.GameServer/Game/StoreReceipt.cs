using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrel.GameServer.Protocol;

namespace Kestrel.GameServer.Game;

/// <summary>
/// A purchase receipt of the test store: the UTF-8 JSON text {"productId", "transactionId", "purchaseTime"}
/// signed with base64(HMAC-SHA256(store key, receipt bytes)). Only a receipt whose signature matches is read.
/// </summary>
public sealed record StoreReceipt(string ProductId, string TransactionId, long PurchaseTime)
{
    const int MaxReceiptBytes = 4096;

    /// <summary>Signs a receipt as the test store does.</summary>
    public static string Sign(string receipt, string key) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(receipt)));

    /// <summary>Checks the signature, then reads the receipt; throws <see cref="GameError"/> (BAD_RECEIPT) naming what is wrong.</summary>
    public static StoreReceipt Verify(string receipt, string signature, string key)
    {
        var bytes = Encoding.UTF8.GetBytes(receipt ?? "");
        if (bytes.Length is 0 or > MaxReceiptBytes) throw Bad($"the receipt is empty or longer than {MaxReceiptBytes} bytes");
        Span<byte> given = stackalloc byte[32];
        if (!Convert.TryFromBase64String(signature ?? "", given, out int n) || n != 32) throw Bad("the signature is not base64 of 32 bytes");
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), bytes);
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) throw Bad("the signature does not match the receipt");
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            string product = root.GetProperty("productId").GetString() ?? "";
            string transaction = root.GetProperty("transactionId").GetString() ?? "";
            long time = root.GetProperty("purchaseTime").GetInt64();
            if (!Names.IsToken(product, 64)) throw Bad("the receipt's productId is not a product name");
            if (!Names.IsToken(transaction, 128)) throw Bad("the receipt's transactionId is not a transaction id");
            return new StoreReceipt(product, transaction, time);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw Bad("the receipt is not the store's JSON: " + e.Message);
        }
    }

    static GameError Bad(string why) => new(ErrorCode.BAD_RECEIPT, why);
}
