/*
 * Turns Roslyn type symbols into TypeRef records, which hold plain text instead of symbols. Of is
 * the entry point: Classify picks the kind and hands back the element and key types of
 * collections, Rank gives the overload order, and LuaDoc writes the type in the Lua language
 * server's notation. Classification and documentation both recurse, so List<int[]> is settled from
 * the inside out. There is no mutable state; results depend on the symbol and on self, the
 * assembly whose internal types count as reachable.
 */
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator;

/// <summary>Classifies managed types: how each crosses to Lua, and the names the emitters and the reference use.</summary>
internal static class TypeRefs
{
    static readonly SymbolDisplayFormat s_format = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    /// <summary>
    /// Meant for people: no global:: prefix, and no question mark on annotated reference types,
    /// because the replaced option set omits that flag.
    /// </summary>
    static readonly SymbolDisplayFormat s_display = SymbolDisplayFormat.CSharpErrorMessageFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    /// <summary>
    /// Removes the outer nullable annotation, so Slider and Slider? give the same name and models
    /// built from them compare equal in this field.
    /// </summary>
    public static string NameOf(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(s_format);

    public static string DisplayOf(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(s_display);

    /// <summary>The dotted name a type has in Lua: its namespace and nesting, joined by dots.</summary>
    public static string LuaNameOf(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat
        .WithGenericsOptions(SymbolDisplayGenericsOptions.None)
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.None));

    /// <summary>
    /// Element and Key become empty strings when Classify reports none. Go by Kind before using
    /// them: an array with an unsupported element still fills Element although its kind is
    /// Unsupported.
    /// </summary>
    public static TypeRef Of(ITypeSymbol t, IAssemblySymbol self)
    {
        var kind = Classify(t, self, out var element, out var key);
        string el = element == null ? "" : NameOf(element), k = key == null ? "" : NameOf(key);
        return new TypeRef(kind, kind == ParamKind.Void ? "void" : NameOf(t), DisplayOf(t), el, k, Rank(kind, t), t.TypeKind == TypeKind.Class,
            LuaDoc(kind, t, element, key, self));
    }

    /// <summary>
    /// The first match wins. element is set for arrays and lists, element and key for maps; byte
    /// arrays leave both null because they cross as a single Bytes value.
    /// </summary>
    static ParamKind Classify(ITypeSymbol t, IAssemblySymbol self, out ITypeSymbol? element, out ITypeSymbol? key)
    {
        element = null;
        key = null;
        if (t.SpecialType == SpecialType.System_Void) return ParamKind.Void;
        if (t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t is ITypeParameterSymbol || t.IsRefLikeType || t is IDynamicTypeSymbol)
            return ParamKind.Unsupported;
        switch (t.SpecialType)
        {
            case SpecialType.System_SByte: case SpecialType.System_Byte: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Int32: case SpecialType.System_UInt32: case SpecialType.System_Int64: case SpecialType.System_UInt64:
                return ParamKind.Integer;
            case SpecialType.System_Single: case SpecialType.System_Double: return ParamKind.Float;
            case SpecialType.System_Char: return ParamKind.Char;
            case SpecialType.System_Boolean: return ParamKind.Bool;
            case SpecialType.System_String: return ParamKind.String;
            case SpecialType.System_Object: return ParamKind.Any;
        }
        if (!IsAccessible(t, self)) return ParamKind.Unsupported;
        if (t.TypeKind == TypeKind.Enum) return ParamKind.Enum;
        switch (t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString())
        {
            case "System.Numerics.Vector2": return ParamKind.Vector2;
            case "System.Numerics.Vector3": return ParamKind.Vector3;
            case "System.Numerics.Vector4": return ParamKind.Vector4;
            case "System.Numerics.Quaternion": return ParamKind.Quaternion;
            case "Kestrel.Engine.Color": return ParamKind.Color;
            case "Kestrel.Engine.Rect": return ParamKind.Rect;
            case "Kestrel.Lua.LuaFunction": return ParamKind.Function;
            case "Kestrel.Lua.LuaTable": return ParamKind.Table;
            // Has to be matched by name before the class test below, which would otherwise make
            // System.Type an ordinary Object.
            case "System.Type": return ParamKind.Type;
        }
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return ParamKind.Unsupported;
            // Tested ahead of the general array case, so byte[] becomes Bytes and is documented as
            // string rather than integer[].
            if (arr.ElementType.SpecialType == SpecialType.System_Byte) return ParamKind.Bytes;
            element = arr.ElementType;
            return ElementSupported(arr.ElementType, self) ? ParamKind.Array : ParamKind.Unsupported;
        }
        // Only the collection types named below are converted. HashSet<T>, or a user's class that
        // implements IList<T>, passes through this block and ends as Object.
        if (t is INamedTypeSymbol { IsGenericType: true } g && g.ContainingNamespace?.ToDisplayString() == "System.Collections.Generic")
        {
            // MetadataName carries the number of type parameters after a backtick, so List`1
            // matches List<T> whatever its argument is.
            switch (g.ConstructedFrom.MetadataName)
            {
                case "List`1": case "IList`1": case "ICollection`1": case "IEnumerable`1": case "IReadOnlyList`1": case "IReadOnlyCollection`1":
                    element = g.TypeArguments[0];
                    return ElementSupported(element, self) ? ParamKind.List : ParamKind.Unsupported;
                case "Dictionary`2": case "IDictionary`2": case "IReadOnlyDictionary`2":
                    key = g.TypeArguments[0];
                    element = g.TypeArguments[1];
                    var keyKind = Classify(key, self, out _, out _);
                    // Keys are limited to strings, whole numbers and enums. Dictionary<float, int>
                    // is refused, and so is a char key, because Char is a separate kind from
                    // Integer.
                    if (keyKind is not (ParamKind.String or ParamKind.Integer or ParamKind.Enum)) return ParamKind.Unsupported;
                    return ElementSupported(element, self) ? ParamKind.Map : ParamKind.Unsupported;
            }
        }
        // Delegates have their own TypeKind, so one that fails here is Unsupported and cannot slip
        // through as an Object.
        if (t.TypeKind == TypeKind.Delegate) return DelegateSupported(t, self) ? ParamKind.Delegate : ParamKind.Unsupported;
        if (t.IsValueType) return ParamKind.Convertible;
        if (t.TypeKind == TypeKind.Class || t.TypeKind == TypeKind.Interface) return ParamKind.Object;
        return ParamKind.Unsupported;
    }

    /// <summary>
    /// Asks only whether the element has a usable kind; the nested element and key are discarded,
    /// since Of works them out again when the element needs documenting.
    /// </summary>
    static bool ElementSupported(ITypeSymbol e, IAssemblySymbol self)
    {
        var k = Classify(e, self, out _, out _);
        return k is not (ParamKind.Unsupported or ParamKind.Void);
    }

    /// <summary>
    /// Each parameter must be passed by value and have a supported type. The return type may be
    /// void, which Classify reports as Void and not as Unsupported.
    /// </summary>
    public static bool DelegateSupported(ITypeSymbol t, IAssemblySymbol self)
    {
        var invoke = (t as INamedTypeSymbol)?.DelegateInvokeMethod;
        if (invoke == null) return false;
        foreach (var p in invoke.Parameters)
            if (p.RefKind != RefKind.None || Classify(p.Type, self, out _, out _) == ParamKind.Unsupported) return false;
        return Classify(invoke.ReturnType, self, out _, out _) != ParamKind.Unsupported;
    }

    /// <summary>
    /// Tells whether code in self can name the type. Arrays defer to their element, containing
    /// types are checked outwards, and generic arguments are checked recursively, so
    /// Dictionary&lt;string, Hidden[]&gt; fails when Hidden is private.
    /// </summary>
    public static bool IsAccessible(ITypeSymbol t, IAssemblySymbol self)
    {
        if (t is IArrayTypeSymbol a) return IsAccessible(a.ElementType, self);
        for (ISymbol? s = t; s != null && s is ITypeSymbol; s = s.ContainingType)
        {
            var acc = s.DeclaredAccessibility;
            if (acc == Accessibility.Public) continue;
            // Protected internal is accepted on its internal half, which holds only inside the
            // declaring assembly; an internal type of a referenced library is refused.
            if ((acc == Accessibility.Internal || acc == Accessibility.ProtectedOrInternal) && SymbolEqualityComparer.Default.Equals(s.ContainingAssembly, self)) continue;
            return false;
        }
        if (t is INamedTypeSymbol n)
            foreach (var arg in n.TypeArguments)
                if (!IsAccessible(arg, self)) return false;
        return true;
    }

    /// <summary>Order of overload tests: whole numbers first, then fractions, specific types before general ones.</summary>
    static int Rank(ParamKind kind, ITypeSymbol t)
    {
        switch (kind)
        {
            case ParamKind.Integer: return 0;
            case ParamKind.Enum: return 1;
            case ParamKind.Char: return 2;
            case ParamKind.Float: return t.SpecialType == SpecialType.System_Single ? 3 : 4;
            case ParamKind.Bool: return 5;
            case ParamKind.String: return 6;
            case ParamKind.Bytes: return 7;
            case ParamKind.Type: return 8;
            case ParamKind.Object:
                // The rank falls as inheritance deepens: depth 3 gives 27, and depth 20 or more
                // gives 10, still behind Type at 8. Lists, maps, vectors and other kinds without a
                // case share 20, so a class at depth 10 ties with them.
                int depth = 0;
                for (var b = t.BaseType; b != null; b = b.BaseType) depth++;
                return t.TypeKind == TypeKind.Interface ? 40 : 30 - System.Math.Min(depth, 20);
            case ParamKind.Any: return 99;
            default: return 20;
        }
    }

    /// <summary>The type as the Lua language server writes it.</summary>
    static string LuaDoc(ParamKind kind, ITypeSymbol t, ITypeSymbol? element, ITypeSymbol? key, IAssemblySymbol self)
    {
        // Covers annotated reference types only. A nullable struct such as int? is a value type
        // and gets its suffix from the Convertible case below, where it becomes integer|nil.
        bool nullable = t.NullableAnnotation == NullableAnnotation.Annotated && t.IsReferenceType;
        string name = kind switch
        {
            ParamKind.Void => "nil",
            ParamKind.Integer or ParamKind.Char => "integer",
            ParamKind.Float => "number",
            ParamKind.Enum => LuaNameOf(t),
            ParamKind.Bool => "boolean",
            ParamKind.String or ParamKind.Bytes => "string",
            ParamKind.Vector2 => "Vector2",
            ParamKind.Vector3 => "Vector3",
            ParamKind.Vector4 => "Vector4",
            ParamKind.Quaternion => "Quaternion",
            ParamKind.Color => "Color",
            ParamKind.Rect => "Rect",
            ParamKind.Function or ParamKind.Delegate => DelegateDoc(t, self),
            ParamKind.Table => "table",
            ParamKind.Array or ParamKind.List => ElementDoc(element!, self) + "[]",
            ParamKind.Map => "table<" + Of(key!, self).Lua + ", " + ElementDoc(element!, self) + ">",
            ParamKind.Type => "System.Type|table",
            ParamKind.Any => "any",
            ParamKind.Convertible when t is INamedTypeSymbol { ConstructedFrom.SpecialType: SpecialType.System_Nullable_T } n => Of(n.TypeArguments[0], self).Lua + "|nil",
            _ => LuaNameOf(t),
        };
        // any already includes nil, so object? stays any, while string? becomes string|nil.
        return nullable && kind != ParamKind.Any ? name + "|nil" : name;
    }

    /// <summary>
    /// Parentheses keep a following [] attached to the whole element. An array of string? becomes
    /// (string|nil)[]; without them the brackets would bind to nil alone, and after a fun(...) type
    /// they would bind to its return type.
    /// </summary>
    static string ElementDoc(ITypeSymbol e, IAssemblySymbol self)
    {
        var d = Of(e, self).Lua;
        return d.Contains("|") || d.StartsWith("fun(", System.StringComparison.Ordinal) ? "(" + d + ")" : d;
    }

    /// <summary>
    /// Func&lt;float, bool&gt; gives fun(arg: number): boolean, and a void delegate has no return
    /// part. LuaFunction also comes here, has no Invoke signature to read, and is documented as
    /// plain function.
    /// </summary>
    static string DelegateDoc(ITypeSymbol t, IAssemblySymbol self)
    {
        var invoke = (t as INamedTypeSymbol)?.DelegateInvokeMethod;
        if (invoke == null) return "function";
        var ps = string.Join(", ", invoke.Parameters.Select(p => Safe(p.Name) + ": " + Of(p.Type, self).Lua));
        var r = invoke.ReturnsVoid ? "" : ": " + Of(invoke.ReturnType, self).Lua;
        return "fun(" + ps + ")" + r;
    }

    /// <summary>
    /// These words are reserved in Lua but usable as C# parameter names, so a parameter called end
    /// is written end_ to keep the annotation readable by the language server.
    /// </summary>
    static string Safe(string name) => name is "end" or "function" or "local" or "repeat" or "then" or "until" or "elseif" or "nil" or "not" or "and" or "or" ? name + "_" : name;
}
