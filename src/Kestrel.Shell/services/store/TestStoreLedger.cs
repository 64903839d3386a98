using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The test store's purchases that were paid for but not yet completed by the game, kept in
/// "test_store/pending.json" of the data folder. A purchase is written here before the game hears of it
/// and removed when the game confirms it, so a crash in between loses nothing: the purchase is delivered
/// again at the next connection. Writes are atomic; a damaged file is moved aside with an error.
/// </summary>
public sealed class TestStoreLedger
{
    public const string Folder = "test_store", FileName = "pending.json";

    sealed record Record(string ProductId, string TransactionId, long PurchaseTime, string Receipt, string Signature, int Kind);

    static readonly JsonSerializerOptions s_Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    List<StorePurchase>? m_Pending;

    public static string FilePath => Path.Combine(Application.persistentDataPath, Folder, FileName);

    public IReadOnlyList<StorePurchase> Pending => m_Pending ??= Load();

    public void Add(StorePurchase purchase)
    {
        var list = (List<StorePurchase>)Pending;
        list.Add(purchase);
        Save(list);
    }

    public bool Remove(string transactionId)
    {
        var list = (List<StorePurchase>)Pending;
        if (list.RemoveAll(p => p.TransactionId == transactionId) == 0) return false;
        Save(list);
        return true;
    }

    static List<StorePurchase> Load()
    {
        var path = FilePath;
        if (!File.Exists(path)) return new();
        try
        {
            var records = JsonSerializer.Deserialize<List<Record?>>(File.ReadAllText(path), s_Json) ?? new();
            return records.Where(r => r is { ProductId.Length: > 0, TransactionId.Length: > 0, Receipt: not null, Signature: not null } && Enum.IsDefined((StoreReceiptKind)r.Kind))
                .Select(r => new StorePurchase(r!.ProductId, r.TransactionId, DateTimeOffset.FromUnixTimeMilliseconds(r.PurchaseTime), r.Receipt, r.Signature, (StoreReceiptKind)r.Kind))
                .ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or NotSupportedException)
        {
            var aside = path + ".damaged";
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException) { }
            Log.Error($"test store: the pending purchases in {path} could not be read ({e.Message}); the file was moved to {aside}. Purchases it held are not delivered again");
            return new();
        }
    }

    static void Save(List<StorePurchase> list)
    {
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            var records = list.Select(p => new Record(p.ProductId, p.TransactionId, p.PurchaseTime.ToUnixTimeMilliseconds(), p.Receipt, p.Signature, (int)p.Kind));
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, records, s_Json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"test store: the pending purchases could not be written to {path}: {e.Message}; check that the data folder is writable, or unconfirmed purchases are lost at a crash");
        }
    }
}
