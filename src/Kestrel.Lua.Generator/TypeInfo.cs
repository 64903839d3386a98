/*
 * Decides how a C# type crosses between managed code and Lua, and writes the C# text a generated
 * binding uses to carry a value across. Control starts at Of, which names the type and runs
 * Classify to settle its ParamKind; Rank, Test, Read and Push then switch on that stored kind. The
 * strings they return refer to L, and for many kinds to s, so the generated method must have those
 * names in scope. Classify and DelegateSupported call each other, so a delegate is only as
 * supported as the types in its signature.
 */
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator;

internal sealed class TypeInfo
{
    /// <summary>
    /// Kind and Name must agree with Type: Test and Read cast Type to IArrayTypeSymbol when Kind is
    /// Array, and paste Name into casts and type arguments. Of keeps the three in step.
    /// </summary>
    public TypeInfo(ITypeSymbol type, ParamKind kind, string name)
    {
        Type = type;
        Kind = kind;
        Name = name;
    }

    public ITypeSymbol Type { get; }
    public ParamKind Kind { get; }

    /// <summary>The fully qualified C# name (global::...).</summary>
    public string Name { get; }

    static readonly SymbolDisplayFormat s_format = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    public static string NameOf(ITypeSymbol t) => t.ToDisplayString(s_format);

    /// <summary>
    /// Internal types count as reachable only when they belong to self, so the same type can get a
    /// different kind for another assembly.
    /// </summary>
    public static TypeInfo Of(ITypeSymbol t, IAssemblySymbol self)
    {
        var name = NameOf(t);
        return new TypeInfo(t, Classify(t, self), name);
    }

    /// <summary>
    /// The first match wins, so the order of the tests carries meaning. Anything that reaches the
    /// end unmatched is Unsupported.
    /// </summary>
    static ParamKind Classify(ITypeSymbol t, IAssemblySymbol self)
    {
        if (t.SpecialType == SpecialType.System_Void) return ParamKind.Void;
        // Pointers and ref-like types cannot be boxed, which the general Push text needs, and a
        // type parameter has no name outside its own generic declaration.
        if (t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t is ITypeParameterSymbol || t.IsRefLikeType) return ParamKind.Unsupported;
        if (t is IDynamicTypeSymbol) return ParamKind.Unsupported;
        switch (t.SpecialType)
        {
            // Number types missing here go on to the later tests; decimal, for one, ends as
            // Convertible through IsValueType.
            case SpecialType.System_SByte: case SpecialType.System_Byte: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Int32: case SpecialType.System_UInt32: case SpecialType.System_Int64: case SpecialType.System_UInt64:
                return ParamKind.Integer;
            case SpecialType.System_Single: case SpecialType.System_Double: return ParamKind.Float;
            case SpecialType.System_Char: return ParamKind.Char;
            case SpecialType.System_Boolean: return ParamKind.Bool;
            case SpecialType.System_String: return ParamKind.String;
            case SpecialType.System_Object: return ParamKind.Any;
        }
        // Comes before the remaining tests because the text made for those kinds may spell out the
        // type's name, and generated code cannot name, say, a private nested type.
        if (!IsAccessible(t, self)) return ParamKind.Unsupported;
        // Enums are value types too, so this must precede the IsValueType test, which would make
        // them Convertible.
        if (t.TypeKind == TypeKind.Enum) return ParamKind.Enum;
        // The default display format gives the dotted name without global:: but marks annotated
        // reference types with a question mark. Dropping the annotation lets LuaTable? match the
        // LuaTable case.
        var full = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        switch (full)
        {
            case "System.Numerics.Vector2": return ParamKind.Vector2;
            case "System.Numerics.Vector3": return ParamKind.Vector3;
            case "System.Numerics.Vector4": return ParamKind.Vector4;
            case "System.Numerics.Quaternion": return ParamKind.Quaternion;
            case "Kestrel.Engine.Color": return ParamKind.Color;
            case "Kestrel.Engine.Rect": return ParamKind.Rect;
            case "Kestrel.Lua.LuaFunction": return ParamKind.Function;
            case "Kestrel.Lua.LuaTable": return ParamKind.Table;
        }
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return ParamKind.Unsupported;
            if (arr.ElementType.SpecialType == SpecialType.System_Byte) return ParamKind.Bytes;
            // The recursion admits nested arrays: int[][] finds int[] to be an Array and becomes
            // one itself, while int[,] has already been refused for its rank of 2.
            return Classify(arr.ElementType, self) == ParamKind.Unsupported ? ParamKind.Unsupported : ParamKind.Array;
        }
        if (t.TypeKind == TypeKind.Delegate) return DelegateSupported(t, self) ? ParamKind.Delegate : ParamKind.Unsupported;
        // Takes the structs not named above, including Nullable<T> forms such as int?.
        if (t.IsValueType) return ParamKind.Convertible;
        if (t.TypeKind == TypeKind.Class || t.TypeKind == TypeKind.Interface) return ParamKind.Object;
        return ParamKind.Unsupported;
    }

    /// <summary>
    /// A ref, out or in parameter rules the delegate out, as does any unsupported parameter type. A
    /// void return passes, since Void is a kind of its own and differs from Unsupported.
    /// </summary>
    public static bool DelegateSupported(ITypeSymbol t, IAssemblySymbol self)
    {
        var invoke = (t as INamedTypeSymbol)?.DelegateInvokeMethod;
        if (invoke == null) return false;
        foreach (var p in invoke.Parameters)
            if (p.RefKind != RefKind.None || Classify(p.Type, self) == ParamKind.Unsupported) return false;
        return Classify(invoke.ReturnType, self) != ParamKind.Unsupported;
    }

    public static bool IsAccessible(ITypeSymbol t, IAssemblySymbol self)
    {
        // An array has no declared accessibility of its own, so its element type answers for it.
        if (t is IArrayTypeSymbol a) return IsAccessible(a.ElementType, self);
        // Walks outwards through the containing types, because a public type nested in a private
        // one still cannot be named from outside.
        for (ISymbol? s = t; s != null && s is ITypeSymbol; s = s.ContainingType)
        {
            var acc = s.DeclaredAccessibility;
            if (acc == Accessibility.Public) continue;
            if ((acc == Accessibility.Internal || acc == Accessibility.ProtectedOrInternal) && SymbolEqualityComparer.Default.Equals(s.ContainingAssembly, self)) continue;
            return false;
        }
        // A public generic type is no use if an argument is hidden: List<Hidden> fails when Hidden
        // is private.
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
                case ParamKind.Integer: return 0;
                case ParamKind.Enum: return 1;
                case ParamKind.Char: return 2;
                case ParamKind.Float: return Type.SpecialType == SpecialType.System_Single ? 3 : 4;
                case ParamKind.Bool: return 5;
                case ParamKind.String: return 6;
                case ParamKind.Bytes: return 7;
                case ParamKind.Object:
                    // Deeper classes get lower ranks and so come before their bases: a class
                    // directly under object has depth 1 and rank 29, its subclass 28. The cap at
                    // 20 stops the rank at 10, behind the simple kinds. Interfaces have no
                    // BaseType and take 40, after the classes.
                    int depth = 0;
                    for (var b = Type.BaseType; b != null; b = b.BaseType) depth++;
                    return Type.TypeKind == TypeKind.Interface ? 40 : 30 - System.Math.Min(depth, 20);
                // Any must stay last, because its Test is the constant true and would hide
                // whatever followed it.
                case ParamKind.Any: return 99;
                default: return 20;
            }
        }
    }

    /// <summary>The test that the value at Lua index <paramref name="i"/> fits.</summary>
    public string Test(string i)
    {
        switch (Kind)
        {
            case ParamKind.Integer: case ParamKind.Enum: case ParamKind.Char: return $"global::Kestrel.Lua.LuaMarshal.IsInteger(L, {i})";
            case ParamKind.Float: return $"global::Kestrel.Lua.LuaMarshal.IsNumber(L, {i})";
            case ParamKind.Bool: return $"global::Kestrel.Lua.LuaMarshal.IsBoolean(L, {i})";
            case ParamKind.String: return $"global::Kestrel.Lua.LuaMarshal.IsString(L, {i})";
            case ParamKind.Bytes: return $"global::Kestrel.Lua.LuaMarshal.IsBytes(s, L, {i})";
            case ParamKind.Vector2: case ParamKind.Vector3: case ParamKind.Vector4: case ParamKind.Quaternion: case ParamKind.Color: case ParamKind.Rect:
                // The kind's own name is pasted in, so the ParamKind member and the LuaMarshal
                // methods must be spelled alike: Vector2 yields IsVector2 here and ToVector2 in
                // Read. Renaming one side breaks the generated code.
                return $"global::Kestrel.Lua.LuaMarshal.Is{Kind}(s, L, {i})";
            case ParamKind.Function: return $"global::Kestrel.Lua.LuaMarshal.IsFunction(L, {i})";
            case ParamKind.Table: return $"global::Kestrel.Lua.LuaMarshal.IsTable(L, {i})";
            case ParamKind.Delegate: return $"global::Kestrel.Lua.LuaMarshal.IsDelegate<{Name}>(s, L, {i})";
            case ParamKind.Array: return $"global::Kestrel.Lua.LuaMarshal.IsArray<{NameOf(((IArrayTypeSymbol)Type).ElementType)}>(s, L, {i})";
            case ParamKind.Any: return "true";
            case ParamKind.Object: return $"global::Kestrel.Lua.LuaMarshal.IsObject<{Name}>(s, L, {i})";
            default: return $"global::Kestrel.Lua.LuaMarshal.IsConvertible<{Name}>(s, L, {i})";
        }
    }

    /// <summary>The expression reading the value at Lua index <paramref name="i"/> as this type.</summary>
    public string Read(string i)
    {
        switch (Kind)
        {
            case ParamKind.Integer: return $"({Name})global::Kestrel.Lua.LuaMarshal.ToNumber(L, {i})";
            // The number becomes a long first, which drops any fraction before the value turns
            // into the enum.
            case ParamKind.Enum: return $"({Name})(long)global::Kestrel.Lua.LuaMarshal.ToNumber(L, {i})";
            case ParamKind.Char: return $"(char)(int)global::Kestrel.Lua.LuaMarshal.ToNumber(L, {i})";
            case ParamKind.Float: return $"({Name})global::Kestrel.Lua.LuaMarshal.ToNumber(L, {i})";
            case ParamKind.Bool: return $"global::Kestrel.Lua.LuaMarshal.ToBoolean(L, {i})";
            case ParamKind.String: return $"global::Kestrel.Lua.LuaMarshal.ToString(L, {i})";
            case ParamKind.Bytes: return $"global::Kestrel.Lua.LuaMarshal.ToBytes(s, L, {i})";
            case ParamKind.Vector2: case ParamKind.Vector3: case ParamKind.Vector4: case ParamKind.Quaternion: case ParamKind.Color: case ParamKind.Rect:
                return $"global::Kestrel.Lua.LuaMarshal.To{Kind}(s, L, {i})";
            case ParamKind.Function: return $"global::Kestrel.Lua.LuaMarshal.ToFunction(s, L, {i})";
            case ParamKind.Table: return $"global::Kestrel.Lua.LuaMarshal.ToTable(s, L, {i})";
            case ParamKind.Delegate: return $"global::Kestrel.Lua.LuaMarshal.ToDelegate<{Name}>(s, L, {i})";
            case ParamKind.Array: return $"global::Kestrel.Lua.LuaMarshal.ToArray<{NameOf(((IArrayTypeSymbol)Type).ElementType)}>(s, L, {i})";
            case ParamKind.Any: return $"global::Kestrel.Lua.LuaMarshal.ToAny(s, L, {i})";
            case ParamKind.Object: return $"global::Kestrel.Lua.LuaMarshal.ToObject<{Name}>(s, L, {i})";
            default: return $"global::Kestrel.Lua.LuaMarshal.ToConverted<{Name}>(s, L, {i})";
        }
    }

    /// <summary>The statement pushing <paramref name="v"/> of this type.</summary>
    public string Push(string v)
    {
        // v lands directly behind a cast in several cases, without parentheses, so it should be a
        // name, call or member access; a + b would have only a cast. Void has no case here and
        // must not be pushed.
        switch (Kind)
        {
            // Numbers, characters and enums share the double overload, so an enum arrives in Lua
            // as its numeric value.
            case ParamKind.Integer: case ParamKind.Float: case ParamKind.Char: case ParamKind.Enum: return $"global::Kestrel.Lua.LuaMarshal.Push(L, (double){v});";
            case ParamKind.Bool: return $"global::Kestrel.Lua.LuaMarshal.Push(L, {v});";
            case ParamKind.String: return $"global::Kestrel.Lua.LuaMarshal.Push(L, {v});";
            case ParamKind.Vector2: case ParamKind.Vector3: case ParamKind.Vector4: case ParamKind.Quaternion: case ParamKind.Color: case ParamKind.Rect:
                return $"global::Kestrel.Lua.LuaMarshal.Push(s, L, {v});";
            // An interface fails this condition and falls to the default, since the value behind
            // it may be a boxed struct rather than a class instance.
            case ParamKind.Object when Type.TypeKind == TypeKind.Class:
                return $"global::Kestrel.Lua.LuaMarshal.PushObject(s, L, {v});";
            default: return $"global::Kestrel.Lua.LuaMarshal.Push(s, L, (object){v});";
        }
    }

    /// <summary>Whether reading or pushing needs the state object.</summary>
    public bool NeedsState => Kind != ParamKind.Integer && Kind != ParamKind.Float && Kind != ParamKind.Char && Kind != ParamKind.Enum && Kind != ParamKind.Bool && Kind != ParamKind.String && Kind != ParamKind.Void;
}
