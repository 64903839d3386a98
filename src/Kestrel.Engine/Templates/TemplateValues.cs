/*
 * Converts single field values between JSON and CLR objects, in both directions. Read picks a
 * branch from the declared target type and calls itself for collection elements, while references
 * go to the caller's IContext, which looks up nodes and assets. Write picks its branch from the
 * runtime value instead and leaves engine objects to a callback, so neither direction needs to
 * know how the tree is stored. No state is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// Field values in template JSON, read into and written from the types <see cref="TemplateProperties"/> carries.
/// Numbers, bools and texts are themselves; enums are their names; vectors, rotations ([x, y, z, w]), colours
/// ([r, g, b, a] or "#RRGGBBAA") and rectangles ([x, y, width, height]) are number arrays; assets are
/// <see cref="AssetReference"/> objects; objects of the same tree are <c>{"$object": node}</c> and components
/// <c>{"$component": node, "type": full name, "nth": k}</c>, the node given by number or path.
/// </summary>
internal static class TemplateValues
{
    /// <summary>Resolves the references of one instantiation.</summary>
    public interface IContext
    {
        /// <summary>
        /// A null result is not an error to ReadReference: the reference then reads as null.
        /// </summary>
        SceneObject? Node(JsonElement selector);
        EngineObject? Asset(AssetReference reference, Type type);
    }

    /// <summary>Whether the value needs the instantiation to be read (it refers to objects or assets, or is a fresh collection).</summary>
    public static bool DependsOnContext(Type type) =>
        TemplateProperties.ElementType(type) is not null || typeof(EngineObject).IsAssignableFrom(type);

    /// <summary>Reads a value; throws <see cref="FormatException"/> saying what the JSON should have been.</summary>
    public static object? Read(JsonElement v, Type type, IContext? context)
    {
        // Null is settled before the type is looked at, so it needs no context even for a
        // reference or collection. An int field rejects it; int? and reference types take it.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw new FormatException($"null is not a {type.Name}");
            return null;
        }
        // Elements come back through Read, so the rules for null, enums and references hold inside
        // arrays and lists too.
        var element = TemplateProperties.ElementType(type);
        if (element is not null) return ReadCollection(v, type, element, context);
        // From here int? is treated as int; the boxed int that results can be assigned to either.
        var inner = Nullable.GetUnderlyingType(type) ?? type;
        if (typeof(EngineObject).IsAssignableFrom(inner)) return ReadReference(v, inner, context);
        if (inner.IsEnum) return ReadEnum(v, inner);
        if (inner == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected("a text");
        if (inner == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Expected("true or false");
        if (inner == typeof(Vector2)) return JsonValues.Vector2(v, "the value");
        if (inner == typeof(Vector3)) return JsonValues.Vector3(v, "the value");
        if (inner == typeof(Vector4)) return JsonValues.Vector4(v, "the value");
        if (inner == typeof(Quaternion)) { var q = JsonValues.Vector4(v, "a rotation [x, y, z, w]"); return new Quaternion(q.X, q.Y, q.Z, q.W); }
        if (inner == typeof(Color)) return JsonValues.Color(v, "the colour");
        if (inner == typeof(Rect)) return JsonValues.Rect(v, "the rectangle");
        // The remaining types are numeric. The kind is checked first because the JsonElement
        // getters throw InvalidOperationException for a non-number, which the catch below does not
        // handle.
        if (v.ValueKind != JsonValueKind.Number) throw Expected("a number");
        // The getters throw FormatException when the number does not fit, which is reworded to
        // name the type: 300 for a byte field gives "expected a whole number that fits a Byte".
        try
        {
            if (inner == typeof(float)) return v.GetSingle();
            if (inner == typeof(double)) return v.GetDouble();
            if (inner == typeof(decimal)) return v.GetDecimal();
            if (inner == typeof(long)) return v.GetInt64();
            if (inner == typeof(ulong)) return v.GetUInt64();
            if (inner == typeof(int)) return v.GetInt32();
            if (inner == typeof(uint)) return v.GetUInt32();
            if (inner == typeof(short)) return v.GetInt16();
            if (inner == typeof(ushort)) return v.GetUInt16();
            if (inner == typeof(byte)) return v.GetByte();
            if (inner == typeof(sbyte)) return v.GetSByte();
        }
        catch (FormatException) { throw Expected($"a whole number that fits a {inner.Name}"); }
        // Reached when the JSON is a number but the field type matches none of the types above.
        throw new FormatException($"{type.Name} values cannot be read");
    }

    static FormatException Expected(string what) => new($"expected {what}");

    static object ReadEnum(JsonElement v, Type type)
    {
        // A number is taken as the underlying value without checking that a member has it.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return Enum.ToObject(type, n);
        // Names are case-sensitive. TryParse also accepts comma-separated names, so a flags value
        // written by Write as "A, B" reads back as the combination.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e)) return e!;
        throw Expected($"one of {string.Join(", ", Enum.GetNames(type))}");
    }

    static object ReadCollection(JsonElement v, Type type, Type element, IContext? context)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected("an array");
        // ToList reads all the elements first, so a bad one throws before any collection is
        // created, and the count is known for the array.
        var items = v.EnumerateArray().Select(e => Read(e, element, context)).ToList();
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        // A collection type that is not an array must implement IList and have a parameterless
        // constructor.
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    static EngineObject? ReadReference(JsonElement v, Type type, IContext? context)
    {
        // Asset references need the context as well, so this check comes before any form is tried.
        // Callers can ask DependsOnContext beforehand.
        if (context is null) throw new FormatException("references are read while instantiating");
        if (AssetReference.TryParse(v, out var asset)) return context.Asset(asset, type);
        if (v.ValueKind != JsonValueKind.Object) throw Expected("a reference object");
        if (v.TryGetProperty("$object", out var sel))
        {
            var node = context.Node(sel);
            // The node itself is returned when the field can hold a scene object. A component
            // field may also use the $object form and gets the node's component of that type: a
            // Transform field with {"$object": 3} receives node 3's transform.
            if (node is null || type.IsInstanceOfType(node)) return node;
            if (typeof(Component).IsAssignableFrom(type)) return node.GetComponent(type);
            throw new FormatException($"an object cannot stand for a {type.Name}");
        }
        if (v.TryGetProperty("$component", out var csel))
        {
            var node = context.Node(csel);
            if (node is null) return null;
            var typeName = JsonValues.GetString(v, "type", "a component reference");
            // TypeResolver returns only concrete, non-generic component types, so the name of an
            // abstract base class ends in this exception too.
            var componentType = TypeResolver.Find(typeName) ?? throw new FormatException($"component type '{typeName}' is not loaded");
            int nth = JsonValues.Optional(v, "nth")?.GetInt32() ?? 0;
            // nth counts from zero over live components of the named type, subclasses included.
            // With a live, a destroyed and another live match, nth 1 picks the last. Too few
            // matches give null, not an exception.
            var found = node.Components.Where(c => componentType.IsInstanceOfType(c) && IsAlive(c)).Skip(nth).FirstOrDefault();
            // The type named in the JSON only selects the component; whether the field can hold it
            // is checked separately here.
            return found is null || type.IsInstanceOfType(found) ? found : throw new FormatException($"a {found.GetType().Name} is not a {type.Name}");
        }
        throw Expected("{\"$object\": …}, {\"$component\": …}, {\"$asset\": …} or {\"$builtin\": …}");
    }

    static bool IsAlive(EngineObject o) => EngineObject.IsAlive(o);

    // ---- writing ----

    /// <summary>Writes a value; <paramref name="reference"/> turns engine objects into reference JSON (or null).</summary>
    public static void Write(Utf8JsonWriter w, object? value, Func<EngineObject, Action<Utf8JsonWriter>?> reference)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case EngineObject o:
                // A destroyed object, or one the callback has no reference for, is written as
                // null.
                if (!EngineObject.IsAlive(o) || reference(o) is not { } write) w.WriteNullValue();
                else write(w);
                break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            // An enum value without a matching name is written as its digits in a string, which
            // ReadEnum's TryParse accepts.
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case Vector2 v2: JsonValues.Write(w, v2); break;
            case Vector3 v3: JsonValues.Write(w, v3); break;
            case Vector4 v4: JsonValues.Write(w, v4); break;
            case Quaternion q: JsonValues.Write(w, q.X, q.Y, q.Z, q.W); break;
            case Color c: JsonValues.Write(w, c); break;
            case Rect r: JsonValues.Write(w, r); break;
            // Kept apart from the default case because Convert.ToInt64 overflows above
            // long.MaxValue.
            case ulong u: w.WriteNumberValue(u); break;
            // Arrays land here as well as lists. Items are written recursively, so null items and
            // nested references follow the same rules.
            case IList list:
                w.WriteStartArray();
                foreach (var item in list) Write(w, item, reference);
                w.WriteEndArray();
                break;
            default:
                // The smaller integer types and uint all fit a long, so one conversion serves
                // them.
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
