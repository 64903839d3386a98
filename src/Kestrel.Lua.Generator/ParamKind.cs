using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator;

/// <summary>How a managed type crosses to and from Lua in generated code.</summary>
internal enum Kind
{
    Unsupported, Void, Integer, Float, Char, Enum, Bool, String, Bytes, Vector2, Vector3, Vector4, Quaternion, Color, Rect,
    Function, Table, Delegate, Array, Any, Object, Convertible,
}

internal sealed class TypeInfo
{
    public TypeInfo(ITypeSymbol type, Kind kind, string name)
    {
        Type = type;
        Kind = kind;
        Name = name;
    }

    public ITypeSymbol Type { get; }
    public Kind Kind { get; }

    /// <summary>The fully qualified C# name (global::...).</summary>
    public string Name { get; }

    static readonly SymbolDisplayFormat s_format = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    public static string NameOf(ITypeSymbol t) => t.ToDisplayString(s_format);

    public static TypeInfo Of(ITypeSymbol t, IAssemblySymbol self)
    {
        var name = NameOf(t);
        return new TypeInfo(t, Classify(t, self), name);
    }

    static Kind Classify(ITypeSymbol t, IAssemblySymbol self)
    {
        if (t.SpecialType == SpecialType.System_Void) return Kind.Void;
        if (t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t is ITypeParameterSymbol || t.IsRefLikeType) return Kind.Unsupported;
        if (t is IDynamicTypeSymbol) return Kind.Unsupported;
        switch (t.SpecialType)
        {
            case SpecialType.System_SByte: case SpecialType.System_Byte: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Int32: case SpecialType.System_UInt32: case SpecialType.System_Int64: case SpecialType.System_UInt64:
                return Kind.Integer;
            case SpecialType.System_Single: case SpecialType.System_Double: return Kind.Float;
            case SpecialType.System_Char: return Kind.Char;
            case SpecialType.System_Boolean: return Kind.Bool;
            case SpecialType.System_String: return Kind.String;
            case SpecialType.System_Object: return Kind.Any;
        }
        if (!IsAccessible(t, self)) return Kind.Unsupported;
        if (t.TypeKind == TypeKind.Enum) return Kind.Enum;
        var full = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        switch (full)
        {
            case "System.Numerics.Vector2": return Kind.Vector2;
            case "System.Numerics.Vector3": return Kind.Vector3;
            case "System.Numerics.Vector4": return Kind.Vector4;
            case "System.Numerics.Quaternion": return Kind.Quaternion;
            case "Kestrel.Engine.Color": return Kind.Color;
            case "Kestrel.Engine.Rect": return Kind.Rect;
            case "Kestrel.Lua.LuaFunction": return Kind.Function;
            case "Kestrel.Lua.LuaTable": return Kind.Table;
        }
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return Kind.Unsupported;
            if (arr.ElementType.SpecialType == SpecialType.System_Byte) return Kind.Bytes;
            return Classify(arr.ElementType, self) == Kind.Unsupported ? Kind.Unsupported : Kind.Array;
        }
        if (t.TypeKind == TypeKind.Delegate) return DelegateSupported(t, self) ? Kind.Delegate : Kind.Unsupported;
        if (t.IsValueType) return Kind.Convertible;
        if (t.TypeKind == TypeKind.Class || t.TypeKind == TypeKind.Interface) return Kind.Object;
        return Kind.Unsupported;
    }

    public static bool DelegateSupported(ITypeSymbol t, IAssemblySymbol self)
    {
        var invoke = (t as INamedTypeSymbol)?.DelegateInvokeMethod;
        if (invoke == null) return false;
        foreach (var p in invoke.Parameters)
            if (p.RefKind != RefKind.None || Classify(p.Type, self) == Kind.Unsupported) return false;
        return Classify(invoke.ReturnType, self) != Kind.Unsupported;
    }

    public static bool IsAccessible(ITypeSymbol t, IAssemblySymbol self)
    {
        if (t is IArrayTypeSymbol a) return IsAccessible(a.ElementType, self);
        for (ISymbol? s = t; s != null && s is ITypeSymbol; s = s.ContainingType)
        {
            var acc = s.DeclaredAccessibility;
            if (acc == Accessibility.Public) continue;
            if ((acc == Accessibility.Internal || acc == Accessibility.ProtectedOrInternal) && SymbolEqualityComparer.Default.Equals(s.ContainingAssembly, self)) continue;
            return false;
        }
        if (t is INamedTypeSymbol n)
            foreach (var arg in n.TypeArguments)
                if (!IsAccessible(arg, self)) return false;
        return true;
    }

    /// <summary>Order of overload tests: whole numbers first, then fractions, specific types before general ones.</summary>
    public int Rank
    {
        get
        {
            switch (Kind)
            {
                case Kind.Integer: return 0;
                case Kind.Enum: return 1;
                case Kind.Char: return 2;
                case Kind.Float: return Type.SpecialType == SpecialType.System_Single ? 3 : 4;
                case Kind.Bool: return 5;
                case Kind.String: return 6;
                case Kind.Bytes: return 7;
                case Kind.Object:
                    int depth = 0;
                    for (var b = Type.BaseType; b != null; b = b.BaseType) depth++;
                    return Type.TypeKind == TypeKind.Interface ? 40 : 30 - System.Math.Min(depth, 20);
                case Kind.Any: return 99;
                default: return 20;
            }
        }
    }

    /// <summary>The test that the value at Lua index <paramref name="i"/> fits.</summary>
    public string Test(string i)
    {
        switch (Kind)
        {
            case Kind.Integer: case Kind.Enum: case Kind.Char: return $"global::Kestrel.Lua.LuaMarshal.IsInteger(L, {i})";
            case Kind.Float: return $"global::Kestrel.Lua.LuaMarshal.IsNumber(L, {i})";
            case Kind.Bool: return $"global::Kestrel.Lua.LuaMarshal.IsBoolean(L, {i})";
            case Kind.String: return $"global::Kestrel.Lua.LuaMarshal.IsString(L, {i})";
            case Kind.Bytes: return $"global::Kestrel.Lua.LuaMarshal.IsBytes(s, L, {i})";
            case Kind.Vector2: case Kind.Vector3: case Kind.Vector4: case Kind.Quaternion: case Kind.Color: case Kind.Rect:
                return $"global::Kestrel.Lua.LuaMarshal.Is{Kind}(s, L, {i})";
            case Kind.Function: return $"global::Kestrel.Lua.LuaMarshal.IsFunction(L, {i})";
            case Kind.Table: return $"global::Kestrel.Lua.LuaMarshal.IsTable(L, {i})";
            case Kind.Delegate: return $"global::Kestrel.Lua.LuaMarshal.IsDelegate<{Name}>(s, L, {i})";
            case Kind.Array: return $"global::Kestrel.Lua.LuaMarshal.IsArray<{NameOf(((IArrayTypeSymbol)Type).ElementType)}>(s, L, {i})";
            case Kind.Any: return "true";
            case Kind.Object: return $"global::Kestrel.Lua.LuaMarshal.IsObject<{Name}>(s, L, {i})";
            default: return $"global::Kestrel.Lua.LuaMarshal.IsConvertible<{Name}>(s, L, {i})";
        }
    }

    /// <summary>The expression reading the value at Lua index <paramref name="i"/> as this type.</summary>
    public string Read(string i)
    {
        switch (Kind)
        {
            case Kind.Integer: return $"({Name})global::Kestrel.Lua.LuaMarshal.ToNumber(L, {i})";
            case Kind.Enum: return $"({Name})(long)global::Kestrel.Lua.LuaMarshal.ToNumber(L, {i})";
            case Kind.Char: return $"(char)(int)global::Kestrel.Lua.LuaMarshal.ToNumber(L, {i})";
            case Kind.Float: return $"({Name})global::Kestrel.Lua.LuaMarshal.ToNumber(L, {i})";
            case Kind.Bool: return $"global::Kestrel.Lua.LuaMarshal.ToBoolean(L, {i})";
            case Kind.String: return $"global::Kestrel.Lua.LuaMarshal.ToString(L, {i})";
            case Kind.Bytes: return $"global::Kestrel.Lua.LuaMarshal.ToBytes(s, L, {i})";
            case Kind.Vector2: case Kind.Vector3: case Kind.Vector4: case Kind.Quaternion: case Kind.Color: case Kind.Rect:
                return $"global::Kestrel.Lua.LuaMarshal.To{Kind}(s, L, {i})";
            case Kind.Function: return $"global::Kestrel.Lua.LuaMarshal.ToFunction(s, L, {i})";
            case Kind.Table: return $"global::Kestrel.Lua.LuaMarshal.ToTable(s, L, {i})";
            case Kind.Delegate: return $"global::Kestrel.Lua.LuaMarshal.ToDelegate<{Name}>(s, L, {i})";
            case Kind.Array: return $"global::Kestrel.Lua.LuaMarshal.ToArray<{NameOf(((IArrayTypeSymbol)Type).ElementType)}>(s, L, {i})";
            case Kind.Any: return $"global::Kestrel.Lua.LuaMarshal.ToAny(s, L, {i})";
            case Kind.Object: return $"global::Kestrel.Lua.LuaMarshal.ToObject<{Name}>(s, L, {i})";
            default: return $"global::Kestrel.Lua.LuaMarshal.ToConverted<{Name}>(s, L, {i})";
        }
    }

    /// <summary>The statement pushing <paramref name="v"/> of this type.</summary>
    public string Push(string v)
    {
        switch (Kind)
        {
            case Kind.Integer: case Kind.Float: case Kind.Char: case Kind.Enum: return $"global::Kestrel.Lua.LuaMarshal.Push(L, (double){v});";
            case Kind.Bool: return $"global::Kestrel.Lua.LuaMarshal.Push(L, {v});";
            case Kind.String: return $"global::Kestrel.Lua.LuaMarshal.Push(L, {v});";
            case Kind.Vector2: case Kind.Vector3: case Kind.Vector4: case Kind.Quaternion: case Kind.Color: case Kind.Rect:
                return $"global::Kestrel.Lua.LuaMarshal.Push(s, L, {v});";
            case Kind.Object when Type.TypeKind == TypeKind.Class:
                return $"global::Kestrel.Lua.LuaMarshal.PushObject(s, L, {v});";
            default: return $"global::Kestrel.Lua.LuaMarshal.Push(s, L, (object){v});";
        }
    }

    /// <summary>Whether reading or pushing needs the state object.</summary>
    public bool NeedsState => Kind != Kind.Integer && Kind != Kind.Float && Kind != Kind.Char && Kind != Kind.Enum && Kind != Kind.Bool && Kind != Kind.String && Kind != Kind.Void;
}
