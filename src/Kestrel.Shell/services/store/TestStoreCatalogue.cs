/*
 * Turns a JSON product list into a catalogue that can be searched by product id. Load picks the
 * source, a file named by the environment or else a text asset of the content, and hands its text
 * to Parse, which passes each array element to ReadEntry. A fault in the document as a whole gives
 * null, while a fault in one entry drops just that entry, so a catalogue can come back with an
 * empty list. Load needs the resource manager to be registered already, unless the environment
 * names a file.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// What the test store sells, as its publisher console would list it:
/// {"products": [{"id", "type": "consumable" | "non_consumable" | "subscription", "title", "price", "coins"}]}.
/// The demo content ships it as the text asset "catalogue" of the bundle "hall/store"; <c>KESTREL_STORE_CATALOGUE</c>
/// names a file to use instead. Entries that are not well formed are left out, each with an error.
/// </summary>
public sealed partial class TestStoreCatalogue
{
    public const string DefaultBundle = "hall/store", DefaultAsset = "catalogue";
    const int MaxBytes = 256 * 1024;

    public sealed record Entry(string Id, ProductType Type, string Title, string Price, long Coins);

    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex IdPattern();

    public IReadOnlyList<Entry> Products { get; }

    /// <summary>
    /// Takes the list as it is: the id, type, coin and uniqueness rules are applied by Parse, so a
    /// caller that builds a catalogue directly must keep them itself.
    /// </summary>
    public TestStoreCatalogue(IReadOnlyList<Entry> products) => Products = products;

    /// <summary>
    /// Compares ids exactly, so case matters, and gives null for an unknown one. Parse admits an id
    /// once, so for its catalogues the first match is the sole match.
    /// </summary>
    public Entry? Find(string productId) => Products.FirstOrDefault(p => p.Id == productId);

    /// <summary>Reads a catalogue; null (with the reason logged) when the text is not one.</summary>
    public static TestStoreCatalogue? Parse(string text, string source)
    {
        if (text.Length > MaxBytes)
        {
            Log.Error($"test store: the catalogue {source} is larger than {MaxBytes} bytes; no products are for sale");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The kind of the root is tested first because TryGetProperty throws
            // InvalidOperationException on anything but an object, which the JsonException handler
            // below would not catch.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("products", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"test store: the catalogue {source} has no \"products\" list; no products are for sale. See docs/services.md for its form");
                return null;
            }
            var products = new List<Entry>();
            int i = 0;
            foreach (var p in list.EnumerateArray())
            {
                // Counted before the entry is judged, so the number in the error is the 1-based
                // position in the file, with rejected entries included.
                i++;
                // The first entry with an id wins. A duplicate passes ReadEntry with why still
                // null, and that null is what selects the "listed twice" text. The && also keeps
                // entry from being read when ReadEntry failed and left it null.
                if (ReadEntry(p, out var entry, out var why) && products.All(e => e.Id != entry.Id)) products.Add(entry);
                else Log.Error($"test store: product {i} of the catalogue {source} is left out: {why ?? "its id is listed twice"}");
            }
            return new TestStoreCatalogue(products);
        }
        catch (JsonException e)
        {
            Log.Error($"test store: the catalogue {source} is not JSON ({e.Message}); no products are for sale");
            return null;
        }
    }

    static bool ReadEntry(JsonElement p, out Entry entry, out string? why)
    {
        entry = null!;
        why = null;
        // Gives null both for a missing key and for a value that is not a string. It must not be
        // called before the object check on the next line, since TryGetProperty throws on other
        // kinds.
        string? Text(string key) => p.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (p.ValueKind != JsonValueKind.Object) { why = "it is not an object"; return false; }
        var id = Text("id");
        if (id is null || !IdPattern().IsMatch(id)) { why = "\"id\" must be 1 to 64 letters, digits, '.', '_' or '-'"; return false; }
        ProductType? type = Text("type") switch
        {
            "consumable" => ProductType.Consumable,
            "non_consumable" => ProductType.NonConsumable,
            "subscription" => ProductType.Subscription,
            _ => null,
        };
        if (type is null) { why = "\"type\" must be consumable, non_consumable or subscription"; return false; }
        long coins = 0;
        // A missing "coins" skips the checks and leaves 0. If present it must be an integer that
        // fits a long: 250 is kept, while 1.5, -5, "250" in quotes and null are refused.
        if (p.TryGetProperty("coins", out var c) && (c.ValueKind != JsonValueKind.Number || !c.TryGetInt64(out coins) || coins < 0))
        {
            why = "\"coins\" must be a whole number, 0 or more";
            return false;
        }
        // Title and price are optional: without a title the id is shown, and without a price the
        // text is empty.
        entry = new Entry(id, type.Value, Text("title") ?? id, Text("price") ?? "", coins);
        return true;
    }

    /// <summary>The catalogue of <c>KESTREL_STORE_CATALOGUE</c>, else the one in the content; null when there is none.</summary>
    public static TestStoreCatalogue? Load(string bundle = DefaultBundle, string asset = DefaultAsset)
    {
        var file = Environment.GetEnvironmentVariable("KESTREL_STORE_CATALOGUE");
        if (!string.IsNullOrEmpty(file))
        {
            // A named file replaces the content's catalogue entirely: if it is unreadable or
            // malformed the result is null, with no fallback to the asset.
            try { return Parse(File.ReadAllText(file), file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"test store: the catalogue KESTREL_STORE_CATALOGUE={file} could not be read ({e.Message}); no products are for sale");
                return null;
            }
        }
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        // A missing resource manager and a missing asset both end as null here and share the error
        // below.
        var text = resources?.LoadSyncAsset<TextAsset>(bundle, asset);
        if (text is null)
        {
            Log.Error($"test store: there is no catalogue \"{asset}\" in the bundle {bundle}; no products are for sale. Build the content, or set KESTREL_STORE_CATALOGUE to a catalogue file");
            return null;
        }
        return Parse(text.text, bundle + "/" + asset);
    }
}
