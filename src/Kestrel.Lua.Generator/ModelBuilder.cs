/*
 * Walks a Roslyn type symbol and sorts its public members into method sets, accessors, an indexer,
 * constructors or enum constants. The static Build creates one builder per type, and the private
 * Build drives the walk. Each member goes to a converter such as Method, Property or Event, which
 * returns a model, or null when the member is not to be bound. On the way, Info collects delegate
 * factory lines and Unsupported collects diagnostics in shared fields, so these are read only
 * after every member has been converted. Everything ends up in an equatable TypeModel without
 * symbols.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kestrel.Lua.Generator;

/// <summary>
/// Reads one exported type's public surface into a <see cref="TypeModel"/>: what the binding class
/// needs, what the API reference shows, and a diagnostic for every public member scripts cannot reach.
/// </summary>
internal sealed class ModelBuilder
{
    const string IgnoreAttribute = "Kestrel.Lua.LuaIgnoreAttribute";
    const string ReadOnlyAttribute = "Kestrel.Lua.LuaReadOnlyAttribute";

    readonly INamedTypeSymbol _type;
    readonly IAssemblySymbol _self;
    /// <summary>
    /// Decides where the walk up the base types stops, and which base the model names.
    /// </summary>
    readonly HashSet<ITypeSymbol> _exported;
    /// <summary>
    /// Fallback position for diagnostics about members that have no source location.
    /// </summary>
    readonly DiagnosticModel? _place;
    readonly HashSet<string> _ignored;
    readonly string _fullName;
    readonly List<DiagnosticModel> _diagnostics = new();
    /// <summary>
    /// Keyed by delegate type name, so a delegate used by many members yields one factory line.
    /// Ordinal sorting keeps the output order independent of member order and culture.
    /// </summary>
    readonly SortedDictionary<string, string> _delegates = new(System.StringComparer.Ordinal);

    ModelBuilder(INamedTypeSymbol type, IAssemblySymbol self, HashSet<ITypeSymbol> exported, DiagnosticModel? place, HashSet<string> ignored)
    {
        _ignored = ignored;
        _type = type;
        _self = self;
        _exported = exported;
        _place = place;
        _fullName = TypeRefs.LuaNameOf(type);
    }

    /// <param name="ignored">Members the export list leaves out by name ("T:Type.Id" + "." + member name).</param>
    public static TypeModel Build(INamedTypeSymbol type, IAssemblySymbol self, HashSet<ITypeSymbol> exported, string group, DiagnosticModel? place, HashSet<string> ignored) =>
        new ModelBuilder(type, self, exported, place, ignored).Build(group);

    TypeModel Build(string group)
    {
        var methods = new List<(string Name, bool Static, List<MethodModel> List)>();
        var accessors = new List<AccessorModel>();
        var constants = new List<ConstantModel>();
        var ctors = new List<MethodModel>();
        IndexerModel? indexer = null;

        // An enum fills only the constants; methods, accessors, constructors and the indexer stay
        // empty.
        if (_type.TypeKind == TypeKind.Enum)
        {
            // For a member Red with the value 2, Value is "2", while Expression casts the named
            // member to double, so the generated code refers to the member and not to the number.
            foreach (var f in _type.GetMembers().OfType<IFieldSymbol>())
                if (f.HasConstantValue && f.DeclaredAccessibility == Accessibility.Public)
                    constants.Add(new ConstantModel(f.Name, $"(double)({TypeRefs.NameOf(_type)}.{Escape(f.Name)})",
                        System.Convert.ToString(f.ConstantValue, CultureInfo.InvariantCulture) ?? "", DocId(f)));
        }
        else
        {
            // Chain runs from the derived type to its bases, so the first member seen under a
            // signature or name wins. An override or a redeclared property thus hides the base
            // version.
            var signatures = new HashSet<string>();
            var names = new HashSet<string>();
            foreach (var t in Chain())
            {
                foreach (var member in t.GetMembers())
                {
                    if (member.DeclaredAccessibility != Accessibility.Public || Has(member, IgnoreAttribute) || IgnoredByList(t, member.Name)) continue;
                    // Skips members the compiler adds. Constructors are collected separately
                    // below, where this test does not apply.
                    if (member.IsImplicitlyDeclared) continue;
                    switch (member)
                    {
                        // Ordinary leaves out constructors, operators and the accessor methods of
                        // properties and events, which reach scripts by other cases or not at all.
                        case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary && !OverridesObject(m):
                        {
                            // A static Move(int, ref float) gives "Move#s0(Noneint,Reffloat)". The
                            // return type is not part of the key, so a base method that differs
                            // only in its return type is still hidden.
                            var sig = m.Name + (m.IsStatic ? "#s" : "#") + m.Arity + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString())) + ")";
                            // The key is stored before conversion, so a rejected override does not
                            // lead to a second diagnostic for the base method it replaces.
                            if (!signatures.Add(sig)) continue;
                            var model = m.IsGenericMethod ? GenericMethod(m) : Method(m);
                            if (model == null) continue;
                            // When nothing matches, FirstOrDefault returns a default tuple whose
                            // List is null; that is the sign to start a new set. Sets keep the
                            // order in which their names were first met.
                            var entry = methods.FirstOrDefault(e => e.Name == m.Name && e.Static == m.IsStatic);
                            if (entry.List == null) methods.Add(entry = (m.Name, m.IsStatic, new List<MethodModel>()));
                            entry.List.Add(model);
                            break;
                        }
                        case IPropertySymbol p when !p.IsIndexer:
                            // Properties, fields and events share one name set. The name is taken
                            // even when conversion returns null, so a base member of that name
                            // does not step in.
                            if (names.Add(p.Name) && Property(p) is { } pa) accessors.Add(pa);
                            break;
                        case IPropertySymbol p when p.IsIndexer:
                            // Only an indexer declared on the type itself counts. A rejected one
                            // leaves the variable null, so after this[string] is reported, a
                            // following this[int] can still be bound.
                            if (SymbolEqualityComparer.Default.Equals(t, _type) && indexer == null) indexer = Indexer(p);
                            break;
                        case IFieldSymbol f:
                            if (names.Add(f.Name) && Field(f) is { } fa) accessors.Add(fa);
                            break;
                        case IEventSymbol e:
                            if (names.Add(e.Name) && Event(e) is { } ea) accessors.Add(ea);
                            break;
                    }
                }
            }
            // InstanceConstructors includes the implicit parameterless constructor, so a class
            // that declares none still gets a New without arguments.
            if (!_type.IsStatic && !_type.IsAbstract && _type.TypeKind != TypeKind.Interface)
                foreach (var c in _type.InstanceConstructors)
                    if (c.DeclaredAccessibility == Accessibility.Public && !Has(c, IgnoreAttribute) && Method(c) is { } cm) ctors.Add(cm);
        }

        // Shadowed generics can be dropped only now, because the plain overload that covers one
        // may come later in the walk or from a base type.
        var sets = methods.Select(e => new MethodSetModel(e.Name, e.Static, DropShadowedGenerics(e.List).ToEquatable())).ToList();
        // The first match decides; interfaces have no kind of their own and fall through to
        // "class".
        var kind = _type.TypeKind == TypeKind.Enum ? "enum" : _type.IsStatic ? "static" : _type.IsValueType ? "struct" : "class";
        return new TypeModel(_fullName, TypeRefs.NameOf(_type), "Lua_" + BindingGenerator.Sanitize(_fullName), kind, _type.IsValueType,
            NearestExportedBase(), group, DocId(_type), sets.ToEquatable(), accessors.ToEquatable(), indexer, ctors.ToEquatable(),
            constants.ToEquatable(), _delegates.Values.ToEquatable(), _diagnostics.ToEquatable());
    }

    /// <summary>
    /// Yields the type, then its bases up to the first exported one, which is left out. With C : B
    /// : A and only A exported, the members of C and B are merged here, and NearestExportedBase
    /// names A for the rest. An interface has no BaseType, so it yields just itself.
    /// </summary>
    IEnumerable<INamedTypeSymbol> Chain()
    {
        yield return _type;
        for (var b = _type.BaseType; b != null && b.SpecialType != SpecialType.System_Object && b.SpecialType != SpecialType.System_ValueType && !_exported.Contains(b); b = b.BaseType)
            yield return b;
    }

    /// <summary>
    /// Steps over bases that are not exported, whose members Chain has already merged. Returns an
    /// empty string when no base is exported.
    /// </summary>
    string NearestExportedBase()
    {
        for (var b = _type.BaseType; b != null; b = b.BaseType)
            if (_exported.Contains(b)) return TypeRefs.LuaNameOf(b);
        return "";
    }

    /// <summary>
    /// Matches under the declaring type or the exported type, so a list entry for the exported type
    /// can also leave out an inherited member. The entry holds a bare name and therefore covers all
    /// overloads of it.
    /// </summary>
    bool IgnoredByList(INamedTypeSymbol owner, string member) =>
        _ignored.Contains(owner.GetDocumentationCommentId() + "." + member) || _ignored.Contains(_type.GetDocumentationCommentId() + "." + member);

    /// <summary>The member's documentation id: the API reference finds its summary in the documentation file by it.</summary>
    static string DocId(ISymbol s) => s.GetDocumentationCommentId() ?? "";

    /// <summary>Equals, GetHashCode and ToString: scripts compare with == and print with tostring instead.</summary>
    static bool OverridesObject(IMethodSymbol m)
    {
        // Follows the override chain to the first declaration, so a ToString that overrides
        // another class's override still counts as object's. An overload such as ToString(string)
        // is not an override of object and stays bound.
        var root = m;
        while (root.OverriddenMethod != null) root = root.OverriddenMethod;
        return m.IsOverride && root.ContainingType.SpecialType == SpecialType.System_Object;
    }

    /// <summary>
    /// Compares the attribute's full name as text, so no symbol for the attribute has to be looked
    /// up. Classes derived from the attribute do not match.
    /// </summary>
    static bool Has(ISymbol s, string attribute) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == attribute);

    /// <summary>
    /// Classifies a type and, for a delegate, also registers its factory line. Converters go
    /// through here for types that cross to Lua; calling TypeRefs.Of directly would skip the
    /// registration.
    /// </summary>
    TypeRef Info(ITypeSymbol t)
    {
        var info = TypeRefs.Of(t, _self);
        if (info.Kind == ParamKind.Delegate) _delegates[info.Name] = DelegateFactoryLine((INamedTypeSymbol)t);
        return info;
    }

    /// <summary>
    /// Records why a member is left out; the caller must then return null itself. Constructors are
    /// reported as New, the name scripts would use.
    /// </summary>
    void Unsupported(ISymbol member, string why)
    {
        var p = _place;
        var text = $"{_fullName}.{(member is IMethodSymbol { MethodKind: MethodKind.Constructor } ? "New" : member.Name)} is not bound for Lua: {why}. " +
                   "Change the member, or mark it [LuaIgnore] when scripts need not reach it";
        // A member declared in source is reported at its own position. One from a referenced
        // assembly has no such position, so the place of the export takes over, and failing that
        // an empty path with zeros.
        var loc = member.Locations.FirstOrDefault(l => l.IsInSource);
        if (loc != null)
        {
            var span = loc.GetLineSpan();
            _diagnostics.Add(new DiagnosticModel("KLUA001", text, span.Path, loc.SourceSpan.Start, loc.SourceSpan.Length,
                span.StartLinePosition.Line, span.StartLinePosition.Character, span.EndLinePosition.Line, span.EndLinePosition.Character));
        }
        else if (p != null) _diagnostics.Add(p with { Id = "KLUA001", Message = text });
        else _diagnostics.Add(new DiagnosticModel("KLUA001", text, "", 0, 0, 0, 0, 0, 0));
    }

    /// <summary>
    /// Returns null with a reason in why instead of reporting, since the diagnostic belongs to the
    /// owning method. On success why is null.
    /// </summary>
    ParamModel? Param(IMethodSymbol owner, IParameterSymbol p, out string? why)
    {
        why = null;
        var info = Info(p.Type);
        if (info.Kind == ParamKind.Unsupported || info.Kind == ParamKind.Void)
        {
            why = $"its parameter '{p.Name}' has the type {TypeRefs.DisplayOf(p.Type)}, which scripts cannot pass";
            return null;
        }
        TypeRef? element = null;
        if (p.IsParams)
        {
            if (info.Kind != ParamKind.Array) { why = $"its params parameter '{p.Name}' is not an array"; return null; }
            // The element type goes through Info as well, so that a params array of delegates gets
            // its factory line.
            element = Info(((IArrayTypeSymbol)p.Type).ElementType);
        }
        int refKind = p.RefKind switch { RefKind.Ref => 1, RefKind.Out => 2, RefKind.In => 3, _ => 0 };
        return new ParamModel(p.Name, info, refKind, p.HasExplicitDefaultValue, p.HasExplicitDefaultValue ? DefaultText(p.ExplicitDefaultValue) : "",
            p.HasExplicitDefaultValue ? CsDefault(p) : "", p.IsParams, element);
    }

    /// <summary>
    /// Writes a default in Lua notation: null becomes nil and 0.5f becomes 0.5 in any culture.
    /// Backslashes must be escaped before quotes, or those added for the quotes would be doubled.
    /// Enum defaults arrive as their underlying number and are shown that way.
    /// </summary>
    static string DefaultText(object? v) => v switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"",
        System.IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// The cast restores the parameter's type, because Roslyn gives an enum default as a plain
    /// number: 2 becomes the enum type's name in parentheses followed by 2. A null value also
    /// stands for the default of a struct, which default(...) covers.
    /// </summary>
    static string CsDefault(IParameterSymbol p) => p.ExplicitDefaultValue == null
        ? $"default({TypeRefs.NameOf(p.Type)})"
        : $"({TypeRefs.NameOf(p.Type)}){Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatPrimitive(p.ExplicitDefaultValue, quoteStrings: true, useHexadecimalNumbers: false)}";

    /// <summary>
    /// Serves ordinary methods and constructors. One parameter or result that cannot cross rejects
    /// the whole method, and the first obstacle found is the one reported.
    /// </summary>
    MethodModel? Method(IMethodSymbol m)
    {
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) { Unsupported(m, "it returns a reference"); return null; }
        var ps = new List<ParamModel>();
        foreach (var p in m.Parameters)
        {
            var pm = Param(m, p, out var why);
            if (pm == null) { Unsupported(m, why!); return null; }
            ps.Add(pm);
        }
        TypeRef? ret = null;
        bool ctor = m.MethodKind == MethodKind.Constructor;
        if (!ctor)
        {
            var r = Info(m.ReturnType);
            if (r.Kind == ParamKind.Unsupported) { Unsupported(m, $"it returns {TypeRefs.DisplayOf(m.ReturnType)}, which scripts cannot hold"); return null; }
            // A null Return means no result, for void methods and constructors alike.
            ret = r.Kind == ParamKind.Void ? null : r;
        }
        // Inherited static methods are called on the type that declares them, while a constructor
        // names the exported type.
        string target = ctor ? TypeRefs.NameOf(_type) : m.IsStatic ? TypeRefs.NameOf(m.ContainingType) : "self";
        return new MethodModel(ctor ? "New" : m.Name, m.IsStatic, ctor, target, ps.ToEquatable(), ret, false, "", "", DocId(m));
    }

    /// <summary>
    /// A generic method with one type parameter that stands for a class (GetComponent&lt;T&gt;, AddComponent&lt;T&gt;,
    /// FindObjectsOfType&lt;T&gt;): scripts give the type as a leading argument, and each type's closed method is made
    /// into a delegate once.
    /// </summary>
    MethodModel? GenericMethod(IMethodSymbol m)
    {
        if (m.TypeParameters.Length != 1) { Unsupported(m, "it has more than one type parameter"); return null; }
        var tp = m.TypeParameters[0];
        // Either a class constraint or a constraint to a reference type passes, such as where T :
        // Component. The delegate built below returns T as object, which needs a reference
        // conversion.
        bool reference = tp.HasReferenceTypeConstraint || tp.ConstraintTypes.Any(c => c.IsReferenceType);
        if (!reference || tp.HasValueTypeConstraint || tp.HasUnmanagedTypeConstraint)
        {
            Unsupported(m, $"its type parameter {tp.Name} is not limited to classes, so it cannot take a type from a script");
            return null;
        }
        // An open delegate to an instance method of a struct takes its receiver by reference,
        // which Func and Action cannot express.
        if (!m.IsStatic && m.ContainingType.IsValueType) { Unsupported(m, "it is a generic method of a value type"); return null; }
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) { Unsupported(m, "it returns a reference"); return null; }
        var ps = new List<ParamModel>();
        foreach (var p in m.Parameters)
        {
            // One delegate type serves all type arguments, so no parameter may vary with T. Func
            // and Action have no by-reference parameters either.
            if (Mentions(p.Type, tp) || p.RefKind != RefKind.None)
            {
                Unsupported(m, $"its parameter '{p.Name}' uses the type parameter or is passed by reference");
                return null;
            }
            var pm = Param(m, p, out var why);
            if (pm == null) { Unsupported(m, why!); return null; }
            // The delegate takes a params array as one ordinary argument, so the flag is cleared
            // and the array is passed whole.
            ps.Add(pm with { IsParams = false, ParamsElement = null });
        }
        string generic = "";
        string? result;
        TypeRef? ret = null;
        if (m.ReturnsVoid) result = null;
        else if (SymbolEqualityComparer.Default.Equals(m.ReturnType.WithNullableAnnotation(NullableAnnotation.NotAnnotated), tp))
        {
            // Delegate return types are covariant for references, so a closed method returning a
            // class fits a Func that returns object. The generic text keeps the C# form of the
            // result.
            generic = tp.Name;
            result = "object";
            ret = new TypeRef(ParamKind.Any, "object", tp.Name, "", "", 99, false, "any");
        }
        else if (m.ReturnType is IArrayTypeSymbol { Rank: 1 } arr && SymbolEqualityComparer.Default.Equals(arr.ElementType.WithNullableAnnotation(NullableAnnotation.NotAnnotated), tp))
        {
            // An array is a reference too, so T[] can be returned as object in the same way.
            generic = tp.Name + "[]";
            result = "object";
            ret = new TypeRef(ParamKind.Any, "object", tp.Name + "[]", "", "", 99, false, "any[]");
        }
        else if (Mentions(m.ReturnType, tp))
        {
            // Reached by results such as List<T>, T[,] or T[][], which match neither form above.
            Unsupported(m, $"it returns {TypeRefs.DisplayOf(m.ReturnType)}, which holds the type parameter in a way scripts cannot receive");
            return null;
        }
        else
        {
            ret = Info(m.ReturnType);
            if (ret.Kind == ParamKind.Unsupported) { Unsupported(m, $"it returns {TypeRefs.DisplayOf(m.ReturnType)}, which scripts cannot hold"); return null; }
            result = ret.Name;
        }
        // The receiver comes first for an instance method. T Get<T>(bool) on a class Unit thus
        // becomes a Func of Unit, bool and object, with the result last.
        var args = new List<string>();
        if (!m.IsStatic) args.Add(TypeRefs.NameOf(m.ContainingType));
        args.AddRange(ps.Select(p => p.Type.Name));
        // Without arguments the bare Action is needed, since an empty type argument list is not
        // valid C#.
        string delegateType = result == null
            ? (args.Count == 0 ? "global::System.Action" : "global::System.Action<" + string.Join(", ", args) + ">")
            : "global::System.Func<" + string.Join(", ", args.Concat(new[] { result })) + ">";
        string target = TypeRefs.NameOf(m.ContainingType);
        return new MethodModel(m.Name, m.IsStatic, false, target, ps.ToEquatable(), ret, true, generic, delegateType, DocId(m));
    }

    /// <summary>
    /// Searches array elements and type arguments recursively, so Dictionary&lt;string, T[]&gt;
    /// counts as using T.
    /// </summary>
    static bool Mentions(ITypeSymbol t, ITypeParameterSymbol tp)
    {
        if (SymbolEqualityComparer.Default.Equals(t.WithNullableAnnotation(NullableAnnotation.NotAnnotated), tp)) return true;
        if (t is IArrayTypeSymbol a) return Mentions(a.ElementType, tp);
        if (t is INamedTypeSymbol n) return n.TypeArguments.Any(x => Mentions(x, tp));
        return false;
    }

    /// <summary>A generic form whose Lua call looks like a plain overload taking a type (GetComponent(Type)) adds nothing.</summary>
    static IEnumerable<MethodModel> DropShadowedGenerics(List<MethodModel> set)
    {
        // Keys are parameter type names joined by commas. GetComponent<T>() is compared as if it
        // took a leading System.Type, so a plain GetComponent(Type) in the same set removes it,
        // while a generic with a further string parameter stays unless a plain (Type, string)
        // exists.
        var plain = new HashSet<string>(set.Where(m => !m.TypeArgument).Select(m => string.Join(",", m.Params.Select(p => p.Type.Name))));
        foreach (var m in set)
        {
            if (m.TypeArgument && plain.Contains(string.Join(",", new[] { "global::System.Type" }.Concat(m.Params.Select(p => p.Type.Name))))) continue;
            yield return m;
        }
    }

    AccessorModel? Property(IPropertySymbol p)
    {
        if (p.ReturnsByRef || p.ReturnsByRefReadonly) { Unsupported(p, "it returns a reference"); return null; }
        var t = Info(p.Type);
        if (t.Kind == ParamKind.Unsupported) { Unsupported(p, $"its type {TypeRefs.DisplayOf(p.Type)} cannot cross to Lua"); return null; }
        bool canGet = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
        // Writing needs a public setter that is not init-only and no read-only attribute. Instance
        // properties of a struct are exposed for reading only; static ones can still be set.
        bool canSet = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !Has(p, ReadOnlyAttribute) && !(_type.IsValueType && !p.IsStatic);
        // With neither direction available the property is left out without a diagnostic.
        if (!canGet && !canSet) return null;
        return new AccessorModel(p.Name, p.IsStatic, t, canGet, canSet, TypeRefs.NameOf(p.ContainingType), AccessorKind.Property, DocId(p));
    }

    AccessorModel? Field(IFieldSymbol f)
    {
        var t = Info(f.Type);
        if (t.Kind == ParamKind.Unsupported) { Unsupported(f, $"its type {TypeRefs.DisplayOf(f.Type)} cannot cross to Lua"); return null; }
        // Follows the same rule as properties: instance fields of a struct cannot be set from
        // scripts.
        bool canSet = !f.IsReadOnly && !f.IsConst && !Has(f, ReadOnlyAttribute) && !(_type.IsValueType && !f.IsStatic);
        return new AccessorModel(f.Name, f.IsStatic || f.IsConst, t, true, canSet, TypeRefs.NameOf(f.ContainingType), AccessorKind.Field, DocId(f));
    }

    /// <summary>
    /// Info has registered the handler type's factory by the time the check passes, so generated
    /// code can make a handler from a Lua function. The accessor is marked readable and not
    /// settable.
    /// </summary>
    AccessorModel? Event(IEventSymbol e)
    {
        var t = Info(e.Type);
        if (t.Kind != ParamKind.Delegate || e.AddMethod?.DeclaredAccessibility != Accessibility.Public)
        {
            Unsupported(e, $"its handler type {TypeRefs.DisplayOf(e.Type)} cannot be made from a Lua function");
            return null;
        }
        return new AccessorModel(e.Name, e.IsStatic, t, true, false, TypeRefs.NameOf(e.ContainingType), AccessorKind.Event, DocId(e));
    }

    IndexerModel? Indexer(IPropertySymbol p)
    {
        // The index type is only classified, through TypeRefs.Of, so that a rejected index type
        // leaves no delegate factory behind.
        if (p.Parameters.Length != 1 || TypeRefs.Of(p.Parameters[0].Type, _self).Kind != ParamKind.Integer || _type.IsValueType)
        {
            Unsupported(p, "only indexers of classes with one whole-number index are bound");
            return null;
        }
        var t = Info(p.Type);
        if (t.Kind == ParamKind.Unsupported) { Unsupported(p, $"its type {TypeRefs.DisplayOf(p.Type)} cannot cross to Lua"); return null; }
        return new IndexerModel(t, p.GetMethod is { DeclaredAccessibility: Accessibility.Public }, p.SetMethod is { DeclaredAccessibility: Accessibility.Public }, DocId(p));
    }

    internal static string Escape(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;

    /// <summary>
    /// Builds the statement that registers how a Lua function becomes this delegate. With two
    /// parameters the lambda is (p0, p1) and boxes both into an object array. A void delegate uses
    /// fn.Call; any other passes the result of fn.Invoke through ConvertResult to get the declared
    /// return type.
    /// </summary>
    static string DelegateFactoryLine(INamedTypeSymbol d)
    {
        var invoke = d.DelegateInvokeMethod!;
        var name = TypeRefs.NameOf(d);
        var ps = string.Join(", ", invoke.Parameters.Select((p, i) => "p" + i));
        string args = invoke.Parameters.Length == 0 ? "global::System.Array.Empty<object>()" : "new object[] { " + ps + " }";
        string body = invoke.ReturnsVoid
            ? $"fn.Call({args})"
            : $"global::Kestrel.Lua.LuaMarshal.ConvertResult<{TypeRefs.NameOf(invoke.ReturnType)}>(fn.Invoke({args}))";
        return $"state.Delegates.Register(typeof({name}), fn => new {name}(({ps}) => {body}));";
    }
}
