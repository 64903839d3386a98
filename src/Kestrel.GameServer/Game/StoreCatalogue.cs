using System.Text.Json;

namespace Kestrel.GameServer.Game;

/// <summary>
/// The coins of each store product, read from the test store's catalogue (the hall module's
/// "store/catalogue.json", embedded at build time), so that the shop and the server grant the same.
/// </summary>
public static class StoreCatalogue
{
    public static IReadOnlyDictionary<string, long> BuiltIn { get; } = Read();

    static Dictionary<string, long> Read()
    {
        using var stream = typeof(StoreCatalogue).Assembly.GetManifestResourceStream("catalogue.json")
            ?? throw new InvalidOperationException("the store catalogue is not embedded in the game server; rebuild it");
        return Parse(stream);
    }

    /// <summary>{"products": [{"id", "coins", ...}]}; an entry without a product id or with negative coins is an error.</summary>
    public static Dictionary<string, long> Parse(Stream json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var products = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.GetProperty("products").EnumerateArray())
        {
            var id = p.GetProperty("id").GetString();
            long coins = p.TryGetProperty("coins", out var c) ? c.GetInt64() : 0;
            if (!Names.IsToken(id, 64) || coins < 0) throw new InvalidDataException($"the store catalogue's product '{id}' has no valid id or negative coins");
            products[id!] = coins;
        }
        return products;
    }
}
