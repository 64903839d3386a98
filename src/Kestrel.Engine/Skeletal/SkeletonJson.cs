/*
 * Turns skeleton JSON text into a filled SkeletonData in one pass. Read parses the text, then runs
 * one reader per section on the same data object, each appending to its lists. The order of the
 * readers matters: names are resolved to list indices by looking up what earlier readers added, so
 * slots need bones, skins need slots, and animations need bones, slots and events. Small helpers
 * at the end fetch typed values and set the policy for missing or wrongly typed ones. The first
 * problem they find ends the read with an exception, so no partly filled result is returned.
 */
using System.Globalization;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// Reads the skeleton source format (documented in docs/content-sources.md): bones, slots, skins with region
/// attachments, events and animations. Everything is checked: an unknown parent, bone, slot or event, a
/// key out of time order or a value that is not a finite number is a <see cref="FormatException"/> naming
/// where it is.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// The fallback name is used when there is no "skeleton" object or it holds no "name" string.
    /// Parser errors are rethrown as FormatException because that is the type SkeletonDataAsset
    /// catches and logs.
    /// </summary>
    public static SkeletonData Read(string json, string fallbackName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"is not valid JSON: {e.Message}"); }
        // The elements are only valid until the document is disposed. The readers therefore store
        // strings and numbers in the data, not JsonElement values.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a skeleton must be a JSON object");
            string name = root.TryGetProperty("skeleton", out var sk) && sk.ValueKind == JsonValueKind.Object ? Str(sk, "name") ?? fallbackName : fallbackName;
            var data = new SkeletonData { name = name };
            ReadBones(root, data);
            ReadSlots(root, data);
            ReadSkins(root, data);
            ReadEvents(root, data);
            ReadAnimations(root, data);
            return data;
        }
    }

    static void ReadBones(JsonElement root, SkeletonData data)
    {
        // Bones are the one required section; the other readers return quietly when theirs is
        // absent.
        if (!root.TryGetProperty("bones", out var bones) || bones.ValueKind != JsonValueKind.Array || bones.GetArrayLength() == 0)
            throw new FormatException("'bones' must be a non-empty list");
        foreach (var b in bones.EnumerateArray())
        {
            var n = Str(b, "name") ?? throw new FormatException($"bone {data.bones.Count} has no name");
            if (data.FindBone(n) is not null) throw new FormatException($"bone '{n}' is defined twice");
            int parent = -1;
            // Only bones already added can be found, so a parent's index is always lower than its
            // child's, and a bone naming itself or a later bone fails. With "root" then "arm"
            // (parent "root"), arm gets index 1 and parent 0. The first bone finds an empty list,
            // so it must name no parent and keeps -1.
            if (Str(b, "parent") is { } pn)
                parent = data.FindBone(pn)?.index ?? throw new FormatException($"bone '{n}': parent '{pn}' is not defined before it");
            else if (data.bones.Count > 0) throw new FormatException($"bone '{n}' has no parent; only the first bone is the root");
            // The count before the add is the new bone's position, so index and list position
            // agree; timelines and slots refer to bones by that index. Scale defaults to 1 and the
            // rest to 0, which leaves an unspecified bone unchanged relative to its parent.
            data.bones.Add(new BoneData(data.bones.Count, n, parent, Num(b, "x", 0, n), Num(b, "y", 0, n), Num(b, "rotation", 0, n),
                Num(b, "scaleX", 1, n), Num(b, "scaleY", 1, n), Num(b, "length", 0, n)));
        }
    }

    static void ReadSlots(JsonElement root, SkeletonData data)
    {
        if (!root.TryGetProperty("slots", out var slots)) return;
        // List order becomes the slot index and the set-up draw order, so reordering the source
        // changes what is drawn on top.
        foreach (var s in Array(slots, "slots"))
        {
            var n = Str(s, "name") ?? throw new FormatException($"slot {data.slots.Count} has no name");
            if (data.FindSlot(n) is not null) throw new FormatException($"slot '{n}' is defined twice");
            var bn = Str(s, "bone") ?? throw new FormatException($"slot '{n}' has no bone");
            var bone = data.FindBone(bn) ?? throw new FormatException($"slot '{n}': bone '{bn}' does not exist");
            var color = Color.White;
            if (Str(s, "color") is { } hex)
            {
                if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                    throw new FormatException($"slot '{n}': colour '{hex}' is not RRGGBBAA");
                // Each cast keeps the low eight bits after the shift, red first. "FF800040" gives
                // red 255, green 128, blue 0 and alpha 64. A slot without a colour string stays
                // white.
                color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            // The attachment name is stored without a lookup, since skins are read after slots.
            data.slots.Add(new SlotData(data.slots.Count, n, bone.index, Str(s, "attachment"), color));
        }
    }

    static void ReadSkins(JsonElement root, SkeletonData data)
    {
        if (!root.TryGetProperty("skins", out var skins)) return;
        // The nesting is skin, then slot name, then attachment name. A slot must exist, and an
        // attachment name repeated within one slot of a skin replaces the earlier one.
        foreach (var skinProp in Object(skins, "skins"))
        {
            var skin = new Skin(skinProp.Name);
            foreach (var slotProp in Object(skinProp.Value, $"skin '{skin.name}'"))
            {
                var slot = data.FindSlot(slotProp.Name) ?? throw new FormatException($"skin '{skin.name}': slot '{slotProp.Name}' does not exist");
                foreach (var att in Object(slotProp.Value, $"skin '{skin.name}' slot '{slot.name}'"))
                {
                    var w = $"attachment '{att.Name}' of skin '{skin.name}'";
                    var v = att.Value;
                    // The path is what the atlas is searched for, so an attachment named like its
                    // region can leave it out. Width and height default to 0, which gives a quad
                    // with no area.
                    skin.SetAttachment(slot.index, att.Name, new RegionAttachment(att.Name, Str(v, "path") ?? att.Name, Num(v, "x", 0, w), Num(v, "y", 0, w),
                        Num(v, "rotation", 0, w), Num(v, "scaleX", 1, w), Num(v, "scaleY", 1, w), Num(v, "width", 0, w), Num(v, "height", 0, w)));
                }
            }
            data.skins.Add(skin);
        }
    }

    static void ReadEvents(JsonElement root, SkeletonData data)
    {
        if (!root.TryGetProperty("events", out var events)) return;
        // These values are the defaults that animation keys fall back to. The integer is read as a
        // float and cut toward zero, so 2.7 becomes 2.
        foreach (var e in Object(events, "events"))
            data.events.Add(new EventData(e.Name, (int)Num(e.Value, "int", 0, e.Name), Num(e.Value, "float", 0, e.Name), Str(e.Value, "string")));
    }

    static void ReadAnimations(JsonElement root, SkeletonData data)
    {
        if (!root.TryGetProperty("animations", out var anims)) return;
        foreach (var a in Object(anims, "animations"))
        {
            var where = $"animation '{a.Name}'";
            // Grows to the latest key time across all timelines and events. The timelines are
            // gathered in locals because the animation takes its duration in the constructor, once
            // everything is read.
            float duration = 0;
            var bones = new List<BoneTimeline>();
            var atts = new List<AttachmentTimeline>();
            DrawOrderTimeline? order = null;
            var events = new List<SkeletonEvent>();
            if (a.Value.TryGetProperty("bones", out var bs))
                foreach (var bp in Object(bs, where + " bones"))
                {
                    var bone = data.FindBone(bp.Name) ?? throw new FormatException($"{where}: bone '{bp.Name}' does not exist");
                    foreach (var tp in Object(bp.Value, $"{where} bone '{bone.name}'"))
                    {
                        var kind = tp.Name switch
                        {
                            "rotate" => BoneTimelineKind.Rotate, "translate" => BoneTimelineKind.Translate, "scale" => BoneTimelineKind.Scale,
                            _ => throw new FormatException($"{where} bone '{bone.name}': unknown timeline '{tp.Name}' (rotate, translate or scale)"),
                        };
                        var w = $"{where} bone '{bone.name}' {tp.Name}";
                        var keys = new List<BoneKey>();
                        foreach (var k in Array(tp.Value, w))
                        {
                            // The previous key's time is the lower bound, 0 for the first key.
                            // Equal times are accepted and make the value jump.
                            float t = Time(k, keys.Count > 0 ? keys[^1].time : 0, w);
                            // Any other curve value, or none, means linear interpolation to the
                            // next key.
                            bool stepped = Str(k, "curve") == "stepped";
                            // Rotation keeps its angle in x. A missing scale value is 1 because
                            // Apply multiplies it with the set-up scale, while a missing
                            // translation is 0 because it is added; either way the axis stays at
                            // its set-up value.
                            keys.Add(kind == BoneTimelineKind.Rotate ? new BoneKey(t, Num(k, "angle", 0, w), 0, stepped)
                                : new BoneKey(t, Num(k, "x", kind == BoneTimelineKind.Scale ? 1 : 0, w), Num(k, "y", kind == BoneTimelineKind.Scale ? 1 : 0, w), stepped));
                        }
                        // Sample reads the first key without checking, so an empty bone timeline
                        // must not get through.
                        if (keys.Count == 0) throw new FormatException($"{w} has no keys");
                        duration = float.Max(duration, keys[^1].time);
                        bones.Add(new BoneTimeline(bone.index, kind, keys.ToArray()));
                    }
                }
            if (a.Value.TryGetProperty("slots", out var ss))
                foreach (var sp in Object(ss, where + " slots"))
                {
                    var slot = data.FindSlot(sp.Name) ?? throw new FormatException($"{where}: slot '{sp.Name}' does not exist");
                    // Attachment changes are the only slot timeline read; other properties of the
                    // slot are ignored.
                    if (!sp.Value.TryGetProperty("attachment", out var al)) continue;
                    var w = $"{where} slot '{slot.name}' attachment";
                    var keys = new List<(float, string?)>();
                    // A key without a "name" string stores null, which makes the slot show nothing
                    // from that time on.
                    foreach (var k in Array(al, w)) keys.Add((Time(k, keys.Count > 0 ? keys[^1].Item1 : 0, w), Str(k, "name")));
                    // An empty list is dropped rather than rejected, as Apply reads the first key
                    // of each attachment timeline.
                    if (keys.Count == 0) continue;
                    duration = float.Max(duration, keys[^1].Item1);
                    atts.Add(new AttachmentTimeline(slot.index, keys.ToArray()));
                }
            if (a.Value.TryGetProperty("drawOrder", out var dl))
            {
                var w = where + " drawOrder";
                var keys = new List<(float, int[])>();
                foreach (var k in Array(dl, w))
                {
                    float t = Time(k, keys.Count > 0 ? keys[^1].Item1 : 0, w);
                    if (!k.TryGetProperty("order", out var ol) || ol.ValueKind != JsonValueKind.Array) throw new FormatException($"{w}: a key needs an 'order' list of slot names");
                    var idx = ol.EnumerateArray().Select(o => data.FindSlot(o.GetString() ?? "")?.index ?? throw new FormatException($"{w}: slot '{o}' does not exist")).ToArray();
                    // Each index is already a valid slot, so the right length without repeats
                    // proves a full permutation. With three slots, 0, 1, 1 has the right length
                    // but only two distinct values and is rejected.
                    if (idx.Length != data.slots.Count || idx.Distinct().Count() != idx.Length) throw new FormatException($"{w}: the order must name every slot once");
                    keys.Add((t, idx));
                }
                // Without keys the order stays null, and Apply then leaves the draw order alone.
                if (keys.Count > 0) { order = new DrawOrderTimeline(keys.ToArray()); duration = float.Max(duration, keys[^1].Item1); }
            }
            if (a.Value.TryGetProperty("events", out var el))
                foreach (var k in Array(el, where + " events"))
                {
                    var en = Str(k, "name") ?? throw new FormatException($"{where}: an event key has no name");
                    var ed = data.FindEvent(en) ?? throw new FormatException($"{where}: event '{en}' is not declared under 'events'");
                    float t = Time(k, events.Count > 0 ? events[^1].time : 0, where + " events");
                    // Each payload field falls back on its own: if the event declares int 3 and
                    // the key gives only a string, the key carries 3 with its own string.
                    events.Add(new SkeletonEvent(t, ed, (int)Num(k, "int", ed.intValue, en), Num(k, "float", ed.floatValue, en), Str(k, "string") ?? ed.stringValue));
                    duration = float.Max(duration, t);
                }
            // An explicit duration can lengthen the animation, for example to hold the last pose
            // before a loop, but not cut keys off: with a last key at 1.5, a duration of 2 gives 2
            // and a duration of 1 gives 1.5.
            if (a.Value.TryGetProperty("duration", out _)) duration = float.Max(duration, Num(a.Value, "duration", 0, where));
            var anim = new SkeletonAnimation(a.Name, duration) { drawOrder = order };
            anim.bones.AddRange(bones); anim.attachments.AddRange(atts); anim.events.AddRange(events);
            data.animations.Add(anim);
        }
    }

    /// <summary>
    /// Keeps keys in the ascending order that the searches in Sample and Apply rely on. A missing
    /// time counts as 0, so it passes for a first key but fails after a key at 0.5.
    /// </summary>
    static float Time(JsonElement k, float previous, string where)
    {
        float t = Num(k, "time", 0, where);
        if (t < 0 || t < previous) throw new FormatException($"{where}: key time {t.ToString(CultureInfo.InvariantCulture)} is negative or before the previous key");
        return t;
    }

    /// <summary>
    /// Missing and wrongly typed values both give null, so a name written as a number is reported
    /// as missing; the caller decides whether null is an error.
    /// </summary>
    static string? Str(JsonElement e, string p) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(p, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback covers only an absent property. One that is present but null, text or too large
    /// for a float, such as 1e39, is an error.
    /// </summary>
    static float Num(JsonElement e, string p, float fallback, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(p, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new FormatException($"{where}: '{p}' must be a finite number");
        return f;
    }

    /// <summary>
    /// The type is checked at the call, before the first element is read, so the error names the
    /// list as a whole.
    /// </summary>
    static JsonElement.ArrayEnumerator Array(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"{where} must be a list");

    static JsonElement.ObjectEnumerator Object(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new FormatException($"{where} must be an object");
}
