/*
 * Converts between .NET value structs and Lua tables through the Lua stack. The constructor runs
 * the value script once and keeps registry references to a table of field names and to one
 * metatable per kind, so L must share that state's registry in later calls. Each Push overload
 * goes through Build, which leaves one new table on the stack. TryRead picks the kind from the
 * .NET type, checks the table with Is and reads its fields through Get, leaving the stack height
 * unchanged.
 */
using System.Numerics;
using Kestrel.Engine;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// Vectors, rotations, colours and rectangles cross by value: in Lua they are plain tables with
/// named number fields and the class metatable of the binding layer's value script.
/// </summary>
public sealed unsafe class LuaValueTypes
{
    /// <summary>
    /// The numeric values index _mtRefs and the member names are looked up as fields of the value
    /// script's result, so adding or renaming a member must keep both in step.
    /// </summary>
    public enum Kind { Vector2, Vector3, Vector4, Quaternion, Color, Rect }

    // Indices into the keys table (1-based).
    const int X = 1, Y = 2, Z = 3, W = 4, R = 5, G = 6, B = 7, A = 8, Width = 9, Height = 10;
    /// <summary>
    /// Each name sits one below its constant: "width" is element 8 here and is stored in Lua under
    /// Width = 9.
    /// </summary>
    static readonly string[] s_keys = { "x", "y", "z", "w", "r", "g", "b", "a", "width", "height" };

    readonly int _keysRef;
    readonly int[] _mtRefs = new int[6];

    internal LuaValueTypes(LuaState state)
    {
        var L = state.L;
        lua_createtable(L, s_keys.Length, 0);
        for (int i = 0; i < s_keys.Length; i++) { lua_pushstring(L, s_keys[i]); lua_rawseti(L, -2, i + 1); }
        _keysRef = LuaState.Ref(L);

        int top = lua_gettop(L);
        state.PushTraceback();
        state.LoadOrThrow(BindingScripts.Read("values.lua")!, "@kestrel/values.lua");
        state.CallOrThrow(top + 1, 0, 1);
        foreach (Kind k in Enum.GetValues<Kind>())
        {
            // Ref has to pop the metatable, so that -1 is the script's result again on the next
            // pass.
            lua_rawgetfield(L, -1, k.ToString());
            _mtRefs[(int)k] = LuaState.Ref(L);
        }
        lua_settop(L, top);
    }

    void Build(nint L, Kind kind, int k1, double v1, int k2, double v2, int k3 = 0, double v3 = 0, int k4 = 0, double v4 = 0)
    {
        // Key 0 means no field, as the constants start at 1; a Vector3 leaves k4 at 0, so n is 3.
        int n = k4 != 0 ? 4 : k3 != 0 ? 3 : 2;
        lua_createtable(L, 0, n);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _keysRef);
        Field(L, k1, v1);
        Field(L, k2, v2);
        if (k3 != 0) Field(L, k3, v3);
        if (k4 != 0) Field(L, k4, v4);
        lua_settop(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _mtRefs[(int)kind]);
        lua_setmetatable(L, -2);
    }

    // Stack: table, keys.
    static void Field(nint L, int key, double v)
    {
        lua_rawgeti(L, -1, key);
        lua_pushnumber(L, v);
        // The stack is now table, keys, name, number, so -4 is the table; the call pops the name
        // and number.
        lua_rawset(L, -4);
    }

    public void Push(nint L, Vector2 v) => Build(L, Kind.Vector2, X, v.X, Y, v.Y);
    public void Push(nint L, Vector3 v) => Build(L, Kind.Vector3, X, v.X, Y, v.Y, Z, v.Z);
    public void Push(nint L, Vector4 v) => Build(L, Kind.Vector4, X, v.X, Y, v.Y, Z, v.Z, W, v.W);
    public void Push(nint L, Quaternion q) => Build(L, Kind.Quaternion, X, q.X, Y, q.Y, Z, q.Z, W, q.W);
    public void Push(nint L, Color c) => Build(L, Kind.Color, R, c.r, G, c.g, B, c.b, A, c.a);
    public void Push(nint L, Rect r) => Build(L, Kind.Rect, X, r.x, Y, r.y, Width, r.width, Height, r.height);

    internal bool TryPushEngineValue(nint L, object value)
    {
        switch (value)
        {
            case Color c: Push(L, c); return true;
            case Rect r: Push(L, r); return true;
            // Vectors and quaternions end here too, with nothing pushed.
            default: return false;
        }
    }

    /// <summary>True when the value is a table of this kind: its metatable is the kind's, or it has none.</summary>
    public bool Is(nint L, int idx, Kind kind)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return false;
        // Nothing was pushed in this case; a plain table passes for every kind, whatever its
        // fields.
        if (lua_getmetatable(L, idx) == 0) return true;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _mtRefs[(int)kind]);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }

    float Get(nint L, int idx, int key)
    {
        // The pushes below would shift a relative index, so it is made absolute: with 5 slots in
        // use, -1 becomes 5. Pseudo-indices stay as given.
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _keysRef);
        lua_rawgeti(L, -1, key);
        lua_rawget(L, idx);
        // A missing field is nil and converts to 0, so a colour table without "a" gets alpha 0.
        float v = (float)lua_tonumber(L, -1);
        lua_settop(L, -3);
        return v;
    }

    public Vector2 ToVector2(nint L, int i) => new(Get(L, i, X), Get(L, i, Y));
    public Vector3 ToVector3(nint L, int i) => new(Get(L, i, X), Get(L, i, Y), Get(L, i, Z));
    public Vector4 ToVector4(nint L, int i) => new(Get(L, i, X), Get(L, i, Y), Get(L, i, Z), Get(L, i, W));
    public Quaternion ToQuaternion(nint L, int i) => new(Get(L, i, X), Get(L, i, Y), Get(L, i, Z), Get(L, i, W));
    public Color ToColor(nint L, int i) => new(Get(L, i, R), Get(L, i, G), Get(L, i, B), Get(L, i, A));
    public Rect ToRect(nint L, int i) => new(Get(L, i, X), Get(L, i, Y), Get(L, i, Width), Get(L, i, Height));

    internal bool TryRead(nint L, int idx, Type type, out object? result)
    {
        result = null;
        Kind kind;
        if (type == typeof(Vector2)) kind = Kind.Vector2;
        else if (type == typeof(Vector3)) kind = Kind.Vector3;
        else if (type == typeof(Vector4)) kind = Kind.Vector4;
        else if (type == typeof(Quaternion)) kind = Kind.Quaternion;
        else if (type == typeof(Color)) kind = Kind.Color;
        else if (type == typeof(Rect)) kind = Kind.Rect;
        else return false;
        if (!Is(L, idx, kind)) return false;
        result = kind switch
        {
            Kind.Vector2 => ToVector2(L, idx),
            Kind.Vector3 => ToVector3(L, idx),
            Kind.Vector4 => ToVector4(L, idx),
            Kind.Quaternion => ToQuaternion(L, idx),
            Kind.Color => ToColor(L, idx),
            _ => ToRect(L, idx),
        };
        return true;
    }
}
