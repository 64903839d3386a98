using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// A reference from one asset to another, as stored in template and material JSON:
/// <c>{"$asset": path, "bundle": bundle name}</c> for an asset of a bundle (no bundle: the referring asset's own),
/// or <c>{"$builtin": path}</c> for one of the application's built-in resources (or a registered shader).
/// </summary>
public sealed record AssetReference(string path, string? bundle = null, bool builtin = false)
{
    static readonly ConditionalWeakTable<EngineObject, AssetReference> s_origins = new();

    public static AssetReference Builtin(string path) => new(path, null, true);

    /// <summary>Whether the JSON value is a reference object (and which).</summary>
    public static bool TryParse(JsonElement e, out AssetReference reference)
    {
        reference = null!;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (e.TryGetProperty("$builtin", out var b))
        {
            reference = Builtin(b.ValueKind == JsonValueKind.String ? b.GetString()! : throw new FormatException("\"$builtin\" must be a text"));
            return true;
        }
        if (!e.TryGetProperty("$asset", out var a)) return false;
        if (a.ValueKind != JsonValueKind.String) throw new FormatException("\"$asset\" must be a text");
        string? bundle = e.TryGetProperty("bundle", out var bn) && bn.ValueKind == JsonValueKind.String ? bn.GetString() : null;
        reference = new AssetReference(a.GetString()!, bundle);
        return true;
    }

    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        if (builtin) w.WriteString("$builtin", path);
        else
        {
            w.WriteString("$asset", path);
            if (bundle is not null) w.WriteString("bundle", bundle);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The referenced asset as <paramref name="type"/>, or null (with a warning naming what is missing).
    /// Bundle assets come from bundles that are loaded already: load a bundle's dependencies first.
    /// </summary>
    public EngineObject? Resolve(Type type, AssetBundle? owner, string referrer)
    {
        if (builtin)
        {
            var found = type == typeof(Shader) ? Shader.Find(path) : Resources.Load(path, type);
            if (found is null) Log.Warning($"{referrer}: built-in {type.Name} '{path}' does not exist");
            return found;
        }
        var source = bundle is null ? owner : AssetBundle.FindLoaded(bundle);
        if (source is null)
        {
            Log.Warning($"{referrer}: {type.Name} '{path}' lives in bundle '{bundle ?? "?"}', which is not loaded; load it before the bundles that use it");
            return null;
        }
        var asset = source.LoadAsset(path, type);
        if (asset is null) Log.Warning($"{referrer}: bundle '{source.name}' has no {type.Name} '{path}'");
        return asset;
    }

    /// <summary>Where a loaded asset came from, so that trees holding it can be written back as templates.</summary>
    public static AssetReference? Of(EngineObject asset) => s_origins.TryGetValue(asset, out var r) ? r : null;

    internal static void Remember(EngineObject asset, AssetReference origin) => s_origins.AddOrUpdate(asset, origin);
}
