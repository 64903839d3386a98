/*
 * Converts between Lua tables and protobuf bytes by walking a message schema and the Lua stack
 * together. Encode goes through the schema's fields, and EncodeRepeated, EncodeMap and EncodeField
 * lead each value to WriteValue, or back to Encode for a nested message. Decode goes through the
 * bytes instead, finds each field by its tag number and pushes values with ReadValue, which calls
 * Decode for nested messages. Stack indexes passed between the methods are absolute, because the
 * methods push further slots above them.
 */
using static Kestrel.Lua.Native.LuaApi;
using FT = Google.Protobuf.Reflection.FieldDescriptorProto.Type;

namespace Kestrel.Lua.Pb;

/// <summary>
/// Encodes a Lua table to protobuf bytes by a message schema and decodes bytes to a table. Runs inside a
/// managed function called from Lua: it reads tables with raw access only and reports bad input by
/// throwing, never by raising a Lua error.
/// </summary>
internal static unsafe class PbCodec
{
    /// <summary>
    /// Bounds the recursion in both directions: the outermost message has depth 0, so depth 100
    /// still passes and 101 throws. For a recursive message type this also stops a table that
    /// contains itself.
    /// </summary>
    const int MaxDepth = 100;

    static int WireTypeOf(FT t) => t switch
    {
        FT.TypeDouble or FT.TypeFixed64 or FT.TypeSfixed64 => PbWire.Fixed64,
        FT.TypeFloat or FT.TypeFixed32 or FT.TypeSfixed32 => PbWire.Fixed32,
        FT.TypeString or FT.TypeBytes or FT.TypeMessage => PbWire.LengthDelimited,
        FT.TypeGroup => PbWire.StartGroup,
        _ => PbWire.Varint,
    };

    /// <summary>
    /// Scalar means here that values can stand back to back in a packed block without tags, so bool
    /// and enum count too.
    /// </summary>
    static bool IsScalar(FT t) => t is not (FT.TypeString or FT.TypeBytes or FT.TypeMessage or FT.TypeGroup);

    /// <summary>
    /// The index idx must be absolute, since a relative one would shift once the field name is
    /// pushed. Fields are written in schema order, nil ones are left out and table keys unknown to
    /// the schema are ignored. A value that is present is written even when it equals the default,
    /// such as 0.
    /// </summary>
    public static void Encode(PbSchemas schemas, PbSchemas.Message m, nint L, int idx, PbWire.Writer w, int depth = 0)
    {
        if (depth > MaxDepth) throw new FormatException("message nesting deeper than " + MaxDepth);
        if (lua_type(L, idx) != LUA_TTABLE) throw new FormatException(m.FullName[1..] + " must be given as a table, got " + LuaState.TypeName(lua_type(L, idx)));
        lua_checkstack(L, 8);
        foreach (var f in m.Fields)
        {
            lua_pushstring(L, f.Name);
            lua_rawget(L, idx);
            int v = lua_gettop(L);
            // The finally block drops the field's value and whatever lies above it, also on
            // continue and on exceptions, so each field starts at the same stack height.
            try
            {
                if (lua_type(L, v) <= LUA_TNIL) continue;
                if (f.IsMap) EncodeMap(schemas, m, f, L, v, w, depth);
                else if (f.Repeated) EncodeRepeated(schemas, m, f, L, v, w, depth);
                else EncodeField(schemas, m, f, L, v, w, depth);
            }
            finally { lua_settop(L, v - 1); }
        }
    }

    static void EncodeRepeated(PbSchemas schemas, PbSchemas.Message m, PbSchemas.Field f, nint L, int list, PbWire.Writer w, int depth)
    {
        if (lua_type(L, list) != LUA_TTABLE) throw new FormatException($"{m.FullName[1..]}.{f.Name} is repeated and must be a list table");
        int n = lua_objlen(L, list);
        // An empty list writes nothing, not even a tag. A nil hole below n isn't skipped: it fails
        // the type check of its element and throws.
        if (n == 0) return;
        if (f.Packed && IsScalar(f.Type))
        {
            // The payload gets its own writer because its byte length must precede it. Field 4
            // with {1, 2, 300} gives, in hex, tag 22, length 04, then 01 02 AC 02.
            var packed = new PbWire.Writer();
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, list, i);
                WriteValue(schemas, m, f, L, lua_gettop(L), packed, depth);
                lua_settop(L, -2);
            }
            w.Tag(f.Number, PbWire.LengthDelimited);
            w.Bytes(packed.Span);
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, list, i);
            EncodeField(schemas, m, f, L, lua_gettop(L), w, depth);
            lua_settop(L, -2);
        }
    }

    static void EncodeMap(PbSchemas schemas, PbSchemas.Message m, PbSchemas.Field f, nint L, int map, PbWire.Writer w, int depth)
    {
        if (lua_type(L, map) != LUA_TTABLE) throw new FormatException($"{m.FullName[1..]}.{f.Name} is a map and must be a table");
        // A map travels as repeated entry messages with the key as field 1 and the value as field
        // 2. Entries come out in lua_next order, which Lua leaves unspecified, so equal maps may
        // give different bytes.
        var entry = schemas.FindMessage(f.TypeName!)!;
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            int value = lua_gettop(L), key = value - 1;
            // Copy the key: encoding may convert a number key to text in place, which would break lua_next.
            lua_pushvalue(L, key);
            var sub = new PbWire.Writer();
            EncodeField(schemas, entry, keyField, L, lua_gettop(L), sub, depth + 1);
            EncodeField(schemas, entry, valueField, L, value, sub, depth + 1);
            w.Tag(f.Number, PbWire.LengthDelimited);
            w.Bytes(sub.Span);
            // Pops the value and the key copy but keeps the original key on top, where the next
            // lua_next call needs it.
            lua_settop(L, key);
        }
    }

    static void EncodeField(PbSchemas schemas, PbSchemas.Message m, PbSchemas.Field f, nint L, int v, PbWire.Writer w, int depth)
    {
        if (f.Type == FT.TypeMessage)
        {
            // The nested message is finished in its own writer first, since its length goes before
            // it. An empty table still yields a tag and length 0, so its presence survives.
            var sub = new PbWire.Writer();
            Encode(schemas, Message(schemas, f), L, v, sub, depth + 1);
            w.Tag(f.Number, PbWire.LengthDelimited);
            w.Bytes(sub.Span);
            return;
        }
        if (f.Type == FT.TypeGroup) throw new NotSupportedException($"{m.FullName[1..]}.{f.Name}: groups are not supported");
        w.Tag(f.Number, WireTypeOf(f.Type));
        WriteValue(schemas, m, f, L, v, w, depth);
    }

    /// <summary>
    /// Writes a value without a tag, which lets EncodeField and packed lists share it.
    /// </summary>
    static void WriteValue(PbSchemas schemas, PbSchemas.Message m, PbSchemas.Field f, nint L, int v, PbWire.Writer w, int depth)
    {
        switch (f.Type)
        {
            case FT.TypeString:
            case FT.TypeBytes:
            {
                int t = lua_type(L, v);
                if (t != LUA_TSTRING && t != LUA_TNUMBER) throw Expected(m, f, "a string", L, v);
                nuint len;
                // A number is turned into text in the stack slot itself; the slot holds a copy, so
                // the script's table keeps its number. The pointer refers to Lua's memory, so the
                // string must stay in its slot while the span is used.
                byte* p = lua_tolstring(L, v, &len);
                w.Bytes(new ReadOnlySpan<byte>(p, (int)len));
                return;
            }
            case FT.TypeBool:
                if (lua_type(L, v) != LUA_TBOOLEAN && lua_type(L, v) != LUA_TNUMBER) throw Expected(m, f, "a boolean", L, v);
                // A number counts as true when it isn't 0, unlike in a Lua condition, where 0 is
                // true as well.
                w.Varint(lua_type(L, v) == LUA_TBOOLEAN ? (ulong)lua_toboolean(L, v) : lua_tonumber(L, v) != 0 ? 1UL : 0UL);
                return;
            case FT.TypeEnum:
            {
                long n;
                // A name must exist in the schema, while a number is written without a look-up.
                // This matches ReadValue, which hands out unknown enum values as numbers.
                if (lua_type(L, v) == LUA_TSTRING)
                {
                    var name = lua_tostring(L, v)!;
                    var e = schemas.FindEnum(f.TypeName!);
                    if (e == null || !e.ByName.TryGetValue(name, out int num)) throw new FormatException($"{m.FullName[1..]}.{f.Name}: '{name}' is not a value of {f.TypeName![1..]}");
                    n = num;
                }
                else n = (long)Number(m, f, L, v);
                w.Varint((ulong)n);
                return;
            }
        }
        double d = Number(m, f, L, v);
        switch (f.Type)
        {
            case FT.TypeDouble: w.Double(d); break;
            case FT.TypeFloat: w.Float((float)d); break;
            // The casts drop a fraction and then extend the sign to 64 bits, as protobuf requires
            // for a negative int32: -1 becomes 64 one bits and takes ten bytes.
            case FT.TypeInt32: w.Varint((ulong)(long)(int)d); break;
            case FT.TypeInt64: w.Varint((ulong)(long)d); break;
            case FT.TypeUint32: w.Varint((uint)d); break;
            case FT.TypeUint64: w.Varint((ulong)d); break;
            case FT.TypeSint32: w.Varint(PbWire.ZigZag32((int)d)); break;
            case FT.TypeSint64: w.Varint(PbWire.ZigZag64((long)d)); break;
            case FT.TypeFixed32: w.Fixed32((uint)d); break;
            case FT.TypeSfixed32: w.Fixed32((uint)(int)d); break;
            case FT.TypeFixed64: w.Fixed64((ulong)d); break;
            case FT.TypeSfixed64: w.Fixed64((ulong)(long)d); break;
            default: throw new NotSupportedException($"{m.FullName[1..]}.{f.Name}: field type {f.Type} is not supported");
        }
    }

    static double Number(PbSchemas.Message m, PbSchemas.Field f, nint L, int v)
    {
        // Checked first because lua_tonumber would also convert a numeric string such as "12",
        // which is rejected here.
        if (lua_type(L, v) != LUA_TNUMBER) throw Expected(m, f, "a number", L, v);
        return lua_tonumber(L, v);
    }

    static FormatException Expected(PbSchemas.Message m, PbSchemas.Field f, string what, nint L, int v) =>
        new($"{m.FullName[1..]}.{f.Name} expects {what}, got {LuaState.TypeName(lua_type(L, v))}");

    static PbSchemas.Message Message(PbSchemas schemas, PbSchemas.Field f) =>
        schemas.FindMessage(f.TypeName!) ?? throw new FormatException("unknown message type " + f.TypeName);

    /// <summary>Decodes the bytes as message <paramref name="m"/> and pushes the table.</summary>
    public static void Decode(PbSchemas schemas, PbSchemas.Message m, ReadOnlySpan<byte> data, nint L, int depth = 0)
    {
        // On success one new table is left on the stack. After an exception partial tables may
        // remain, so the outer caller must restore the stack top, as PbModule.Decode does.
        if (depth > MaxDepth) throw new FormatException("message nesting deeper than " + MaxDepth);
        lua_checkstack(L, 8);
        lua_createtable(L, 0, m.Fields.Count);
        int t = lua_gettop(L);
        var r = new PbWire.Reader(data);
        while (!r.AtEnd)
        {
            var (number, wt) = r.Tag();
            // An unknown field number is skipped by its wire type, so bytes written with a newer
            // schema still decode.
            if (!m.ByNumber.TryGetValue(number, out var f)) { r.Skip(wt, number); continue; }
            if (f.IsMap)
            {
                var entry = Message(schemas, f);
                PushList(L, t, f.Name);
                // The entry is decoded like an ordinary message, so a key missing from the bytes
                // has already received its default, such as 0 for a number.
                Decode(schemas, entry, r.Bytes(), L, depth + 1);
                int e = lua_gettop(L);
                lua_rawgetfield(L, e, entry.ByNumber[1].Name);
                lua_rawgetfield(L, e, entry.ByNumber[2].Name);
                // The stack from e - 1 upward holds map, entry, key, value. A nil key must not
                // reach lua_rawset, which would raise a Lua error. When a key occurs twice, the
                // later value replaces the earlier one.
                if (lua_type(L, -2) > LUA_TNIL) lua_rawset(L, e - 1);
                lua_settop(L, t);
            }
            else if (f.Repeated)
            {
                PushList(L, t, f.Name);
                int list = lua_gettop(L);
                int n = lua_objlen(L, list);
                // Packed and single elements are both accepted, whatever the schema's packed
                // setting, and both append. With two elements in the list, a packed block of three
                // fills indexes 3 to 5.
                if (wt == PbWire.LengthDelimited && IsScalar(f.Type))
                {
                    var packed = new PbWire.Reader(r.Bytes());
                    while (!packed.AtEnd)
                    {
                        ReadValue(schemas, f, ref packed, WireTypeOf(f.Type), L, depth);
                        lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    ReadValue(schemas, f, ref r, wt, L, depth);
                    lua_rawseti(L, list, n + 1);
                }
                lua_settop(L, t);
            }
            else
            {
                ReadValue(schemas, f, ref r, wt, L, depth);
                lua_rawsetfield(L, t, f.Name);
            }
        }
        // Absent fields read as their defaults: scalars as their zero (or declared) value, lists and maps as empty tables.
        foreach (var f in m.Fields)
        {
            // A missing nested message stays nil, so a script can tell it from an empty one, and
            // recursive types don't need endless defaults.
            if (!f.Repeated && (f.Type == FT.TypeMessage || f.Type == FT.TypeGroup)) continue;
            lua_rawgetfield(L, t, f.Name);
            bool absent = lua_type(L, -1) <= LUA_TNIL;
            lua_settop(L, t);
            if (!absent) continue;
            if (f.Repeated) lua_createtable(L, 0, 0); else PushDefault(schemas, f, L);
            lua_rawsetfield(L, t, f.Name);
        }
    }

    // Pushes table[name], creating an empty table there first when absent.
    static void PushList(nint L, int t, string name)
    {
        lua_rawgetfield(L, t, name);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_settop(L, -2);
        lua_createtable(L, 0, 0);
        // lua_rawsetfield pops one reference to the new table, so this second one remains for the
        // caller.
        lua_pushvalue(L, -1);
        lua_rawsetfield(L, t, name);
    }

    static void PushDefault(PbSchemas schemas, PbSchemas.Field f, nint L)
    {
        switch (f.Type)
        {
            case FT.TypeString: lua_pushstring(L, f.Default ?? ""); return;
            case FT.TypeBytes: lua_pushstring(L, ""); return;
            case FT.TypeBool: lua_pushboolean(L, f.Default == "true" ? 1 : 0); return;
            case FT.TypeEnum:
            {
                var e = schemas.FindEnum(f.TypeName!);
                if (f.Default != null) { lua_pushstring(L, f.Default); return; }
                if (e != null && e.ByNumber.TryGetValue(e.First, out var name)) { lua_pushstring(L, name); return; }
                lua_pushnumber(L, 0);
                return;
            }
            default:
                // Schema text writes decimals with a point, so parsing must not depend on the
                // host's culture. Text that can't be parsed gives 0.
                lua_pushnumber(L, f.Default != null && double.TryParse(f.Default, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : 0);
                return;
        }
    }

    static void ReadValue(PbSchemas schemas, PbSchemas.Field f, ref PbWire.Reader r, int wt, nint L, int depth)
    {
        // Checked before anything is read, since reading with the wrong wire type would cut the
        // bytes at the wrong place.
        int expected = WireTypeOf(f.Type);
        if (wt != expected) throw new FormatException($"field {f.Name} has wire type {wt}, its schema says {expected}");
        switch (f.Type)
        {
            case FT.TypeDouble: lua_pushnumber(L, r.Double()); break;
            case FT.TypeFloat: lua_pushnumber(L, r.Float()); break;
            // The cast keeps the low 32 bits and so undoes the sign extension of WriteValue: the
            // ten-byte form of -1 is -1 again.
            case FT.TypeInt32: lua_pushnumber(L, (int)r.Varint()); break;
            // Lua receives a double, so 64-bit integers are exact up to 2^53 and may be rounded
            // beyond it.
            case FT.TypeInt64: lua_pushnumber(L, (long)r.Varint()); break;
            case FT.TypeUint32: lua_pushnumber(L, (uint)r.Varint()); break;
            case FT.TypeUint64: lua_pushnumber(L, r.Varint()); break;
            case FT.TypeSint32: lua_pushnumber(L, PbWire.UnZigZag32((uint)r.Varint())); break;
            case FT.TypeSint64: lua_pushnumber(L, PbWire.UnZigZag64(r.Varint())); break;
            case FT.TypeFixed32: lua_pushnumber(L, r.Fixed32()); break;
            case FT.TypeSfixed32: lua_pushnumber(L, (int)r.Fixed32()); break;
            case FT.TypeFixed64: lua_pushnumber(L, r.Fixed64()); break;
            case FT.TypeSfixed64: lua_pushnumber(L, (long)r.Fixed64()); break;
            case FT.TypeBool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case FT.TypeEnum:
            {
                int n = (int)r.Varint();
                var e = schemas.FindEnum(f.TypeName!);
                if (e != null && e.ByNumber.TryGetValue(n, out var name)) lua_pushstring(L, name);
                else lua_pushnumber(L, n);
                break;
            }
            case FT.TypeString:
            case FT.TypeBytes: lua_pushbytes(L, r.Bytes()); break;
            case FT.TypeMessage: Decode(schemas, Message(schemas, f), r.Bytes(), L, depth + 1); break;
            default: throw new NotSupportedException($"field {f.Name}: type {f.Type} is not supported");
        }
    }
}
