/*
 * Offers protobuf schemas, encoding, decoding and single wire values to Lua scripts as one table
 * of functions. Open builds the table; each function then takes its arguments from the Lua stack,
 * works through PbSchemas, PbCodec or PbWire, and returns the number of results it pushed. The
 * byte writers share Bytes, and the read_ functions share Read. Exceptions must not cross the
 * unmanaged boundary, so each callback catches them and returns ErrorMarker.Fail. Schemas belong
 * to one LuaState, so load has to run in that state before encode or decode can find a type.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua.Pb;

/// <summary>The "pb" module: protobuf schemas from .proto text, table ↔ bytes, and the wire primitives.</summary>
public static unsafe class PbModule
{
    /// <summary>
    /// Keys are held weakly, so a state's schemas don't keep the LuaState alive and can be
    /// collected along with it.
    /// </summary>
    static readonly ConditionalWeakTable<LuaState, PbSchemas> s_schemas = new();

    /// <summary>The module's opener for <see cref="LuaState.OpenLibrary(string, delegate* unmanaged[Cdecl]{nint, int})"/>.</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> Opener => &Open;

    /// <summary>
    /// Creates an empty schema set the first time a state asks for one, so callers needn't handle a
    /// missing set.
    /// </summary>
    static PbSchemas Schemas(nint L) => s_schemas.GetValue(LuaState.FromUpvalue(L), _ => new PbSchemas());

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Open(nint L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            // Clearing the stack puts the new table at index 1, which Fn relies on when it stores
            // each function.
            lua_settop(L, 0);
            lua_createtable(L, 0, 24);
            // Functions with a fixed result count pass it. load, which returns one or two values,
            // and the readers keep the default of -1.
            void Fn(string name, delegate* unmanaged[Cdecl]<nint, int> f, int results = -1)
            {
                s.PushWrappedFunction(L, f, results);
                lua_rawsetfield(L, 1, name);
            }
            Fn("load", &Load);
            Fn("encode", &Encode, 1);
            Fn("decode", &Decode, 1);
            Fn("type", &TypeOf, 1);
            Fn("types", &Types, 1);
            Fn("clear", &Clear, 0);
            Fn("varint", &Varint, 1);
            Fn("zigzag", &ZigZag, 1);
            Fn("unzigzag", &UnZigZag, 1);
            Fn("fixed32", &Fixed32, 1);
            Fn("fixed64", &Fixed64, 1);
            Fn("float", &Float, 1);
            Fn("double", &Double, 1);
            Fn("lenprefix", &LenPrefix, 1);
            Fn("tag", &Tag, 1);
            Fn("read_varint", &ReadVarint);
            Fn("read_fixed32", &ReadFixed32);
            Fn("read_fixed64", &ReadFixed64);
            Fn("read_float", &ReadFloat);
            Fn("read_double", &ReadDouble);
            Fn("read_bytes", &ReadBytes);
            Fn("read_tag", &ReadTag);
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    /// <summary>
    /// Accepts real strings only; a number is refused although Lua itself would convert it.
    /// LenPrefix and Read call this just for the check and then fetch the raw bytes.
    /// </summary>
    static string Text(nint L, int i, string fn)
    {
        if (lua_type(L, i) != LUA_TSTRING) throw new ArgumentException($"pb.{fn}: argument {i} must be a string, got {LuaState.TypeName(lua_type(L, i))}");
        return lua_tostring(L, i)!;
    }

    /// <summary>
    /// Numeric strings are refused too, so "5" isn't taken for 5.
    /// </summary>
    static double Num(nint L, int i, string fn)
    {
        if (lua_type(L, i) != LUA_TNUMBER) throw new ArgumentException($"pb.{fn}: argument {i} must be a number, got {LuaState.TypeName(lua_type(L, i))}");
        return lua_tonumber(L, i);
    }

    /// <summary>
    /// Shared by all states, and not reset by clear. It gives unnamed texts distinct names
    /// (chunk1.proto, chunk2.proto), because PbSchemas.Load replaces an earlier text of the same
    /// name.
    /// </summary>
    static int s_chunk;

    /// <summary>pb.load(text [, name]) → true, or nil and the parser's errors.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Load(nint L)
    {
        try
        {
            var text = Text(L, 1, "load");
            var name = lua_type(L, 2) == LUA_TSTRING ? lua_tostring(L, 2)! : "chunk" + (++s_chunk) + ".proto";
            var error = Schemas(L).Load(text, name);
            // Parser errors are ordinary results, nil plus a message, so a script can handle them.
            // A wrong argument type throws instead and goes through ErrorMarker.Fail.
            lua_settop(L, 0);
            if (error == null) { lua_pushboolean(L, 1); return 1; }
            lua_pushnil(L);
            lua_pushstring(L, error);
            return 2;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    static PbSchemas.Message Message(nint L, string fn)
    {
        var name = Text(L, 1, fn);
        return Schemas(L).FindMessage(name) ?? throw new ArgumentException($"pb.{fn}: unknown message type '{name}' (load its .proto text first)");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Encode(nint L)
    {
        try
        {
            var m = Message(L, "encode");
            var w = new PbWire.Writer();
            // The table is expected at index 2, and the codec checks its type. The stack is
            // cleared only after encoding, because the codec still reads from that table.
            PbCodec.Encode(Schemas(L), m, L, 2, w);
            lua_settop(L, 0);
            lua_pushbytes(L, w.Span);
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, "pb.encode: " + e.Message); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Decode(nint L)
    {
        try
        {
            var m = Message(L, "decode");
            if (lua_type(L, 2) != LUA_TSTRING) throw new ArgumentException("argument 2 must be a string of bytes");
            nuint len;
            // The span points into Lua's own memory. The string stays at index 2 during the whole
            // decode, which keeps it from being collected.
            byte* p = lua_tolstring(L, 2, &len);
            int top = lua_gettop(L);
            try { PbCodec.Decode(Schemas(L), m, new ReadOnlySpan<byte>(p, (int)len), L); }
            catch { lua_settop(L, top); throw; }
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, "pb.decode: " + e.Message); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int TypeOf(nint L)
    {
        try
        {
            // The result is the full name without its leading dot, whichever form the script
            // passed, or nil for an unknown type.
            var m = Schemas(L).FindMessage(Text(L, 1, "type"));
            lua_settop(L, 0);
            if (m == null) lua_pushnil(L); else lua_pushstring(L, m.FullName[1..]);
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Types(nint L)
    {
        try
        {
            // Ordinal sorting makes the order independent of culture and load order. Nested
            // messages and map entry types are in the list as well.
            var names = Schemas(L).MessageNames.OrderBy(n => n, StringComparer.Ordinal).ToList();
            lua_settop(L, 0);
            lua_createtable(L, names.Count, 0);
            for (int i = 0; i < names.Count; i++) { lua_pushstring(L, names[i]); lua_rawseti(L, 1, i + 1); }
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Clear(nint L)
    {
        try { Schemas(L).Clear(); return 0; }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    /// <summary>
    /// Callers read their arguments before this point, and write works on captured values, so
    /// clearing the stack can't take anything away from it.
    /// </summary>
    static int Bytes(nint L, Action<PbWire.Writer> write)
    {
        var w = new PbWire.Writer();
        write(w);
        lua_settop(L, 0);
        lua_pushbytes(L, w.Span);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Varint(nint L)
    {
        // Negative numbers go through long to get their two's complement form, so -1 takes ten
        // bytes. Others go straight to ulong, which also covers values from 2^63 up. 300 gives AC
        // 02 in hex.
        try { var d = Num(L, 1, "varint"); return Bytes(L, w => w.Varint(d < 0 ? (ulong)(long)d : (ulong)d)); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ZigZag(nint L)
    {
        // Returns a number, not bytes: -1 gives 1, 1 gives 2 and -2 gives 3. To get sint bytes, a
        // script passes the result on to varint.
        try { var d = Num(L, 1, "zigzag"); lua_settop(L, 0); lua_pushnumber(L, PbWire.ZigZag64((long)d)); return 1; }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int UnZigZag(nint L)
    {
        // Reverses zigzag: 3 gives -2 and 4 gives 2.
        try { var d = Num(L, 1, "unzigzag"); lua_settop(L, 0); lua_pushnumber(L, PbWire.UnZigZag64((ulong)d)); return 1; }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Fixed32(nint L)
    {
        // Signed and unsigned input share this function: -1 and 4294967295 both give four FF
        // bytes.
        try { var d = Num(L, 1, "fixed32"); return Bytes(L, w => w.Fixed32(d < 0 ? (uint)(int)d : (uint)d)); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Fixed64(nint L)
    {
        try { var d = Num(L, 1, "fixed64"); return Bytes(L, w => w.Fixed64(d < 0 ? (ulong)(long)d : (ulong)d)); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Float(nint L)
    {
        // Narrowing to single precision rounds, so 0.1 comes back from read_float as about
        // 0.10000000149.
        try { var d = Num(L, 1, "float"); return Bytes(L, w => w.Float((float)d)); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Double(nint L)
    {
        try { var d = Num(L, 1, "double"); return Bytes(L, w => w.Double(d)); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int LenPrefix(nint L)
    {
        try
        {
            Text(L, 1, "lenprefix");
            // The raw bytes are taken because a .NET string could change data that isn't text.
            // "abc" gives 03 61 62 63 in hex.
            var b = lua_tobytes(L, 1)!;
            return Bytes(L, w => w.Bytes(b));
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Tag(nint L)
    {
        try
        {
            // Fractions are dropped before the range check. A tag combines both numbers as field *
            // 8 + wire type, so field 1 with type 2 gives the byte 0A.
            int field = (int)Num(L, 1, "tag"), wt = (int)Num(L, 2, "tag");
            if (field <= 0 || wt < 0 || wt > 5) throw new ArgumentException("pb.tag: field must be positive and the wire type 0..5");
            return Bytes(L, w => w.Tag(field, wt));
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    // Readers: (bytes [, position]) → value(s), next position. Positions are 1-based like Lua strings.
    delegate void ReadOne(ref PbWire.Reader r, nint L);

    /// <summary>
    /// Lets a script walk through a string by passing each returned position to the next call. For
    /// the hex bytes AC 02 05, read_varint gives 300 and 3, and from position 3 it gives 5 and 4.
    /// </summary>
    static int Read(nint L, string fn, ReadOne read)
    {
        Text(L, 1, fn);
        // A second argument that is missing or not a number means the start of the string.
        int pos = lua_type(L, 2) == LUA_TNUMBER ? (int)lua_tonumber(L, 2) : 1;
        nuint len;
        byte* p = lua_tolstring(L, 1, &len);
        // One past the end is allowed, since that is the position returned after the last value: 3
        // bytes accept 1 to 4.
        if (pos < 1 || pos > (int)len + 1) throw new ArgumentException($"pb.{fn}: position {pos} is outside the {len} bytes");
        var r = new PbWire.Reader(new ReadOnlySpan<byte>(p, (int)len), pos - 1);
        // Measured before the callback runs, so the count covers what it pushes plus the position:
        // three results for read_tag, two for the others.
        int top = lua_gettop(L);
        read(ref r, L);
        lua_pushnumber(L, r.Position + 1);
        return lua_gettop(L) - top;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ReadVarint(nint L)
    {
        // The value is read as unsigned, so sint data still needs unzigzag.
        try { return Read(L, "read_varint", (ref PbWire.Reader r, nint l) => lua_pushnumber(l, r.Varint())); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ReadFixed32(nint L)
    {
        // Unsigned as well: four FF bytes give 4294967295, not -1.
        try { return Read(L, "read_fixed32", (ref PbWire.Reader r, nint l) => lua_pushnumber(l, r.Fixed32())); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ReadFixed64(nint L)
    {
        try { return Read(L, "read_fixed64", (ref PbWire.Reader r, nint l) => lua_pushnumber(l, r.Fixed64())); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ReadFloat(nint L)
    {
        try { return Read(L, "read_float", (ref PbWire.Reader r, nint l) => lua_pushnumber(l, r.Float())); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ReadDouble(nint L)
    {
        try { return Read(L, "read_double", (ref PbWire.Reader r, nint l) => lua_pushnumber(l, r.Double())); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ReadBytes(nint L)
    {
        // Reads a length prefix and then that many bytes, as lenprefix writes them; the returned
        // position lies after the payload.
        try { return Read(L, "read_bytes", (ref PbWire.Reader r, nint l) => lua_pushbytes(l, r.Bytes())); }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int ReadTag(nint L)
    {
        try
        {
            return Read(L, "read_tag", (ref PbWire.Reader r, nint l) =>
            {
                // Returns field number, wire type and next position, so the byte 0A at position 1
                // gives 1, 2, 2.
                var (field, wt) = r.Tag();
                lua_pushnumber(l, field);
                lua_pushnumber(l, wt);
            });
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }
}
