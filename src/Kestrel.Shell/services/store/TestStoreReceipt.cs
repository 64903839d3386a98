using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kestrel;

/// <summary>
/// The test store's receipts: the UTF-8 JSON text {"productId":..,"transactionId":..,"purchaseTime":..}
/// (the time in milliseconds since 1970 UTC), signed with base64(HMAC-SHA256(key, receipt bytes)), which the
/// game server checks with the same key. The key is a setting: <c>KESTREL_STORE_KEY</c>, else the test
/// store's default; it is never logged.
/// </summary>
public static class TestStoreReceipt
{
    public const string DefaultKey = "kestrel-test-store-key";

    static string? s_Key;

    public static string Key
    {
        get => s_Key ??= Environment.GetEnvironmentVariable("KESTREL_STORE_KEY") is { Length: > 0 } env ? env : DefaultKey;
        set => s_Key = string.IsNullOrEmpty(value) ? null : value;
    }

    public static string Create(string productId, string transactionId, DateTimeOffset purchaseTime)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("productId", productId);
            w.WriteString("transactionId", transactionId);
            w.WriteNumber("purchaseTime", purchaseTime.ToUnixTimeMilliseconds());
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string Sign(string receipt) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), Encoding.UTF8.GetBytes(receipt)));

    public static bool Verify(string receipt, string signature)
    {
        byte[] given;
        try { given = Convert.FromBase64String(signature); }
        catch (FormatException) { return false; }
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), Encoding.UTF8.GetBytes(receipt));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }
}
