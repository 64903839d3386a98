/*
 * Holds a material's stored form between bundle JSON and a live Material. Parse fills a
 * description from JSON and ToJson writes it back; CreateMaterial turns it into a Material,
 * getting the shader from ResolveShader and each texture from a callback that the caller supplies.
 * Texture references stay unresolved until then, so a description can be read, changed and written
 * without loading any texture.
 */
using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// A material as stored in a bundle:
/// <c>{"name", "shader": {"name", "vertex", "fragment"} | null, "floats": {}, "colors": {}, "vectors": {}, "textures": {}}</c>.
/// A shader with a name and no sources is a built-in one, found with <see cref="Shader.Find"/>.
/// Textures are <see cref="AssetReference"/>s; properties are written sorted by name.
/// </summary>
public sealed class MaterialDescription
{
    public string name { get; set; } = "Material";
    /// <summary>
    /// Null means the material names no shader; the sources below are then ignored by both ToJson
    /// and ResolveShader.
    /// </summary>
    public string? shaderName { get; set; }
    public string? vertexSource { get; set; }
    public string? fragmentSource { get; set; }
    /// <summary>
    /// Ordinal comparison makes the order of the names independent of the culture, so equal
    /// materials are written as equal bytes on any machine. The other three tables do the same.
    /// </summary>
    public SortedDictionary<string, float> floats { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, Color> colors { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, Vector4> vectors { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, AssetReference?> textures { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads the JSON form; throws <see cref="FormatException"/> or <see cref="JsonException"/> naming what is wrong.</summary>
    public static MaterialDescription Parse(ReadOnlyMemory<byte> json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a material must be a JSON object");
        var m = new MaterialDescription();
        // An absent or null name keeps the default, "Material".
        if (JsonValues.Optional(root, "name") is { } n) m.name = n.GetString() ?? m.name;
        if (JsonValues.Optional(root, "shader") is { } s)
        {
            m.shaderName = JsonValues.GetString(s, "name", "a material's shader");
            m.vertexSource = JsonValues.Optional(s, "vertex")?.GetString();
            m.fragmentSource = JsonValues.Optional(s, "fragment")?.GetString();
        }
        // If a name occurs twice in the JSON, the later value replaces the earlier one, here and
        // in the three loops below.
        foreach (var p in Properties(root, "floats")) m.floats[p.Name] = p.Value.GetSingle();
        foreach (var p in Properties(root, "colors")) m.colors[p.Name] = JsonValues.Color(p.Value, $"colour '{p.Name}'");
        foreach (var p in Properties(root, "vectors")) m.vectors[p.Name] = JsonValues.Vector4(p.Value, $"vector '{p.Name}'");
        foreach (var p in Properties(root, "textures"))
        {
            // A null texture is kept as an entry, which differs from a missing one: ToJson writes
            // it back as null and CreateMaterial explicitly sets that property to null.
            if (p.Value.ValueKind == JsonValueKind.Null) { m.textures[p.Name] = null; continue; }
            if (!AssetReference.TryParse(p.Value, out var r)) throw new FormatException($"texture '{p.Name}' must be an asset reference or null");
            m.textures[p.Name] = r;
        }
        return m;
    }

    /// <summary>
    /// Yields nothing when the member is absent, null or not an object, so a material may leave out
    /// whole groups.
    /// </summary>
    static IEnumerable<JsonProperty> Properties(JsonElement root, string key) =>
        JsonValues.Optional(root, key) is { ValueKind: JsonValueKind.Object } o ? o.EnumerateObject().ToList() : Enumerable.Empty<JsonProperty>();

    public byte[] ToJson() => JsonValues.ToBytes(w =>
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WritePropertyName("shader");
        // The "shader" member is written even without a shader, as null. A source that is null is
        // left out, so Parse reads it back as null; writing "" instead would turn a built-in
        // shader into one with sources of its own.
        if (shaderName is null) w.WriteNullValue();
        else
        {
            w.WriteStartObject();
            w.WriteString("name", shaderName);
            if (vertexSource is not null) w.WriteString("vertex", vertexSource);
            if (fragmentSource is not null) w.WriteString("fragment", fragmentSource);
            w.WriteEndObject();
        }
        w.WriteStartObject("floats");
        foreach (var (k, v) in floats) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("colors");
        foreach (var (k, v) in colors) { w.WritePropertyName(k); JsonValues.Write(w, v); }
        w.WriteEndObject();
        w.WriteStartObject("vectors");
        foreach (var (k, v) in vectors) { w.WritePropertyName(k); JsonValues.Write(w, v); }
        w.WriteEndObject();
        w.WriteStartObject("textures");
        foreach (var (k, v) in textures)
        {
            w.WritePropertyName(k);
            if (v is null) w.WriteNullValue(); else v.WriteTo(w);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>Builds the material; textures are resolved through <paramref name="texture"/>.</summary>
    internal Material CreateMaterial(Func<AssetReference, Texture2D?> texture)
    {
        // ResolveShader may return null, for a material without a shader or with an unknown
        // built-in one; the Material is then created with a null shader.
        var material = new Material(ResolveShader()) { name = name };
        foreach (var (k, v) in floats) material.SetFloat(k, v);
        foreach (var (k, v) in colors) material.SetColor(k, v);
        foreach (var (k, v) in vectors) material.SetVector(k, v);
        foreach (var (k, v) in textures) material.SetTexture(k, v is null ? null : texture(v));
        return material;
    }

    /// <summary>
    /// Picks the shader in three ways: none without a name, the registered one when no source is
    /// stored, and otherwise the stored program, reusing the registered shader if its sources are
    /// equal.
    /// </summary>
    Shader? ResolveShader()
    {
        if (shaderName is null) return null;
        var known = Shader.Find(shaderName);
        // Only when both sources are missing does the name alone decide. With just one stored, the
        // other counts as "" both in the comparison and in the new shader.
        if (fragmentSource is null && vertexSource is null)
        {
            if (known is null) Log.Warning($"material '{name}': built-in shader '{shaderName}' does not exist; the default shader draws it");
            return known;
        }
        // A bundle may bring a newer version of a shader: keep the registered one only when it is the same program.
        if (known is not null && known.vertexSource == (vertexSource ?? "") && known.fragmentSource == (fragmentSource ?? "")) return known;
        // Reached when the name is unknown or is registered with different sources; the new shader
        // is then registered under that name.
        var shader = new Shader(shaderName, vertexSource ?? "", fragmentSource ?? "");
        Shader.Register(shader);
        return shader;
    }
}
