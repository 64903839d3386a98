/*
 * Holds the JSON conventions that the asset codecs share. The typed readers go through Floats,
 * which enforces the array's length, and the typed Write overloads go through the one taking
 * floats, so a value is written in the element order in which it is read. GetString and Optional
 * fetch required and optional members, and ToBytes runs a caller's writing code and returns the
 * bytes. The "what" arguments only name the value in error messages.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>Reading and writing the engine's value types in asset JSON: vectors, colours and rectangles as number arrays.</summary>
internal static class JsonValues
{
    public static float[] Floats(JsonElement e, int count, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new FormatException($"{what} must be an array of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Tested first because GetSingle throws InvalidOperationException on anything but a
            // number, and callers are promised a FormatException.
            if (item.ValueKind != JsonValueKind.Number) throw new FormatException($"{what} must be an array of {count} numbers");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    public static Vector2 Vector2(JsonElement e, string what) { var f = Floats(e, 2, what); return new(f[0], f[1]); }
    public static Vector3 Vector3(JsonElement e, string what) { var f = Floats(e, 3, what); return new(f[0], f[1], f[2]); }
    public static Vector4 Vector4(JsonElement e, string what) { var f = Floats(e, 4, what); return new(f[0], f[1], f[2], f[3]); }
    public static Rect Rect(JsonElement e, string what) { var f = Floats(e, 4, what); return new(f[0], f[1], f[2], f[3]); }

    /// <summary>A colour as [r, g, b, a] (0..1, alpha optional) or as "#RRGGBB" / "#RRGGBBAA".</summary>
    public static Color Color(JsonElement e, string what)
    {
        if (e.ValueKind == JsonValueKind.String) return ParseHexColor(e.GetString()!, what);
        // Three numbers mean an opaque colour, with alpha 1; any other length falls through to
        // Floats, which insists on four.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var f = Floats(e, 3, what);
            return new(f[0], f[1], f[2], 1f);
        }
        var c = Floats(e, 4, what);
        return new(c[0], c[1], c[2], c[3]);
    }

    /// <summary>
    /// The leading '#' is optional. Six digits get an alpha of 255, eight carry their own as the
    /// last pair.
    /// </summary>
    public static Color ParseHexColor(string text, string what)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"{what}: '{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // Moves the colour up to make room for alpha: "#FF8000" parses to 0x00FF8000 and becomes
        // 0xFF8000FF, giving the bytes 255, 128, 0, 255.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return Kestrel.Engine.Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static void Write(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    public static void Write(Utf8JsonWriter w, Vector2 v) => Write(w, v.X, v.Y);
    public static void Write(Utf8JsonWriter w, Vector3 v) => Write(w, v.X, v.Y, v.Z);
    public static void Write(Utf8JsonWriter w, Vector4 v) => Write(w, v.X, v.Y, v.Z, v.W);
    public static void Write(Utf8JsonWriter w, Color c) => Write(w, c.r, c.g, c.b, c.a);
    public static void Write(Utf8JsonWriter w, Rect r) => Write(w, r.x, r.y, r.width, r.height);

    /// <summary>
    /// A missing member, a null and a value of another kind all throw. The element must itself be
    /// an object, or TryGetProperty throws InvalidOperationException.
    /// </summary>
    public static string GetString(JsonElement obj, string key, string what) =>
        obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"{what} needs the text '{key}'");

    /// <summary>
    /// Absent and null count as the same. The kind is tested first because TryGetProperty throws on
    /// anything but an object; here that yields null as well. The returned element is usable only
    /// while its document is not disposed.
    /// </summary>
    public static JsonElement? Optional(JsonElement obj, string key) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    /// <summary>Compact JSON written the same way every time.</summary>
    public static byte[] ToBytes(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it must be disposed, and thereby flushed, before
        // ToArray reads the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            write(w);
        return ms.ToArray();
    }
}
