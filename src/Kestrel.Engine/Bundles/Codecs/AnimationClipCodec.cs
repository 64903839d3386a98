/*
 * Converts animation clips to and from the JSON stored in a bundle. Encode writes the clip's
 * fields, curves and events in the order they are held; Decode parses the document, fills a new
 * clip and sorts each curve's keys by time. The clip's name is not part of the JSON, so the caller
 * of Decode supplies it. Both sides lean on JsonValues for number arrays, optional members and
 * required texts.
 */
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// Animation-clip entries: <c>{"length", "loop", "frameRate", "curves": [{"path", "property", "keys": [[time, value], ...]}],
/// "events": [{"time", "functionName", "stringParameter"}]}</c>.
/// </summary>
public static class AnimationClipCodec
{
    public static byte[] Encode(AnimationClip clip) => JsonValues.ToBytes(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("length", clip.length);
        w.WriteBoolean("loop", clip.loop);
        w.WriteNumber("frameRate", clip.frameRate);
        w.WriteStartArray("curves");
        foreach (var c in clip.curves)
        {
            w.WriteStartObject();
            w.WriteString("path", c.path);
            w.WriteString("property", c.property);
            w.WriteStartArray("keys");
            // Each key becomes a two-number array, [time, value], the shape Decode demands.
            foreach (var (t, v) in c.keys) JsonValues.Write(w, t, v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("events");
        foreach (var e in clip.events)
        {
            w.WriteStartObject();
            w.WriteNumber("time", e.time);
            w.WriteString("functionName", e.functionName);
            w.WriteString("stringParameter", e.stringParameter);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>Reads a clip; throws <see cref="FormatException"/> or <see cref="JsonException"/> naming what is wrong.</summary>
    public static AnimationClip Decode(ReadOnlyMemory<byte> json, string name)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("an animation clip must be a JSON object");
        var clip = new AnimationClip { name = name };
        // A member that is absent or null leaves the new clip's own default in place; this holds
        // for loop and frameRate too.
        if (JsonValues.Optional(root, "length") is { } l) clip.length = l.GetSingle();
        if (JsonValues.Optional(root, "loop") is { } lp) clip.loop = lp.GetBoolean();
        if (JsonValues.Optional(root, "frameRate") is { } fr) clip.frameRate = fr.GetSingle();
        if (JsonValues.Optional(root, "curves") is { } curves)
        {
            foreach (var c in curves.EnumerateArray())
            {
                // A curve without a path gets the empty string, but one without a property is
                // refused.
                var binding = new AnimationCurveBinding
                {
                    path = JsonValues.Optional(c, "path")?.GetString() ?? "",
                    property = JsonValues.GetString(c, "property", "an animation curve"),
                };
                foreach (var k in c.GetProperty("keys").EnumerateArray())
                {
                    var f = JsonValues.Floats(k, 2, $"a key of curve '{binding.property}'");
                    binding.keys.Add((f[0], f[1]));
                }
                // Keys may be stored in any order. OrderBy is stable, unlike List.Sort, so keys
                // with equal times keep their stored order: [[1,5],[0,2],[1,7]] becomes (0,2),
                // (1,5), (1,7).
                var sorted = binding.keys.OrderBy(k => k.time).ToList();
                binding.keys.Clear();
                binding.keys.AddRange(sorted);
                clip.curves.Add(binding);
            }
        }
        if (JsonValues.Optional(root, "events") is { } events)
        {
            // Events, unlike keys, stay in the order in which they are stored.
            foreach (var e in events.EnumerateArray())
            {
                clip.events.Add(new AnimationEvent
                {
                    time = e.GetProperty("time").GetSingle(),
                    functionName = JsonValues.GetString(e, "functionName", "an animation event"),
                    stringParameter = JsonValues.Optional(e, "stringParameter")?.GetString() ?? "",
                });
            }
        }
        return clip;
    }
}
