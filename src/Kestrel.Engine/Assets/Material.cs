/*
 * Keeps a shader's property values in four dictionaries, one per value type, keyed by property
 * name. The setters write an entry and raise version, so a renderer can compare one number instead
 * of the values. Getters fall back to a default when the name is absent. The dictionaries are also
 * exposed as read-only views, which show later changes because they are not copies.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>A shader with named properties: floats, colours, vectors and textures.</summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// The tables are independent: one name set as both a float and a colour keeps both entries.
    /// </summary>
    readonly Dictionary<string, float> m_Floats = new();
    readonly Dictionary<string, Color> m_Colors = new();
    readonly Dictionary<string, Vector4> m_Vectors = new();
    readonly Dictionary<string, Texture2D?> m_Textures = new();

    public Material(Shader? shader) { this.shader = shader; name = shader?.name ?? "Material"; }

    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        // Entries are copied into this material's own tables, so later sets on one do not reach
        // the other. Textures are still shared by reference, and version starts from 0.
        foreach (var kv in source.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_Colors) m_Colors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Vectors) m_Vectors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
    }

    /// <summary>Null means the default UI shader.</summary>
    public Shader? shader { get; set; }

    /// <summary>Grows on every property change (renderers cache uniform state by it).</summary>
    public int version { get; private set; }

    public Color color { get => GetColor("_Color", Color.White); set => SetColor("_Color", value); }
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetFloat(string n, float v) { m_Floats[n] = v; version++; }
    public float GetFloat(string n, float fallback = 0f) => m_Floats.TryGetValue(n, out var v) ? v : fallback;
    public void SetColor(string n, Color v) { m_Colors[n] = v; version++; }
    public Color GetColor(string n, Color fallback = default) => m_Colors.TryGetValue(n, out var v) ? v : fallback;
    public void SetVector(string n, Vector4 v) { m_Vectors[n] = v; version++; }
    public Vector4 GetVector(string n) => m_Vectors.GetValueOrDefault(n);
    /// <summary>
    /// Sets a uniform array of vectors; each element is kept as the vector "name[i]", which is also the
    /// name the GPU knows the element by.
    /// </summary>
    public void SetVectorArray(string n, IReadOnlyList<Vector4> values)
    {
        for (int i = 0; i < values.Count; i++) m_Vectors[$"{n}[{i}]"] = values[i];
        // One step covers the whole array, however many elements were written.
        version++;
    }

    public Vector4[] GetVectorArray(string n)
    {
        // The list's size is the next index to try. With "n[0]" and "n[1]" stored, "n[2]" misses
        // and two vectors return.
        var list = new List<Vector4>();
        while (m_Vectors.TryGetValue($"{n}[{list.Count}]", out var v)) list.Add(v);
        return list.ToArray();
    }

    public void SetTexture(string n, Texture2D? t) { m_Textures[n] = t; version++; }
    /// <summary>
    /// Null means either unset or set to null; HasProperty tells them apart.
    /// </summary>
    public Texture2D? GetTexture(string n) => m_Textures.GetValueOrDefault(n);
    public bool HasProperty(string n) => m_Floats.ContainsKey(n) || m_Colors.ContainsKey(n) || m_Vectors.ContainsKey(n) || m_Textures.ContainsKey(n);

    public IReadOnlyDictionary<string, float> Floats => m_Floats;
    public IReadOnlyDictionary<string, Color> Colors => m_Colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => m_Vectors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => m_Textures;
}
