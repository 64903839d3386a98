using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Kestrel.Lua.Generator;

/// <summary>
/// Generates the Lua bindings of the export list: every type named by [assembly: LuaExport(...)] or
/// marked [LuaExport] gets a class of unmanaged entry points (one per method overload set, property,
/// field, event and constructor) that read their arguments from the Lua stack with typed helpers, so a
/// call from Lua costs no reflection. LuaBinder.Bind(state) registers them all; LuaApi describes the
/// bound surface for the API reference. A public member scripts cannot reach is a warning, never a
/// silently missing name.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    const string ExportAttribute = "Kestrel.Lua.LuaExportAttribute";
    const string IgnoreAttribute = "Kestrel.Lua.LuaIgnoreAttribute";

    static readonly DiagnosticDescriptor s_unbound = new("KLUA001", "Member not bound for Lua", "{0}", "Kestrel.Lua", DiagnosticSeverity.Warning, true);
    static readonly DiagnosticDescriptor s_badExport = new("KLUA002", "Type cannot be exported to Lua", "{0}", "Kestrel.Lua", DiagnosticSeverity.Warning, true);

    sealed record Surface(EquatableArray<TypeModel> Types, EquatableArray<DiagnosticModel> Diagnostics);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var entries = context.SyntaxProvider.ForAttributeWithMetadataName(ExportAttribute, (_, _) => true, (ctx, _) => Entries(ctx))
            .SelectMany((e, _) => e)
            .Collect();
        var surface = entries.Combine(context.CompilationProvider).Select((pair, ct) => Build(pair.Left, pair.Right));

        context.RegisterSourceOutput(surface.SelectMany((s, _) => s.Types), (spc, type) =>
        {
            spc.AddSource(type.FullName + ".g.cs", SourceText.From(ClassEmitter.Emit(type), Encoding.UTF8));
            foreach (var d in type.Diagnostics) spc.ReportDiagnostic(Diagnostic.Create(s_unbound, LocationOf(d), d.Message));
        });
        context.RegisterSourceOutput(surface, (spc, s) =>
        {
            foreach (var d in s.Diagnostics) spc.ReportDiagnostic(Diagnostic.Create(s_badExport, LocationOf(d), d.Message));
            if (s.Types.Count == 0) return;
            spc.AddSource("LuaBinder.g.cs", SourceText.From(Binder(s.Types), Encoding.UTF8));
            spc.AddSource("LuaApi.g.cs", SourceText.From(ApiManifest.Emit(s.Types), Encoding.UTF8));
        });
    }

    /// <summary>The types one export attribute names, with its group and the place of each name.</summary>
    static EquatableArray<ExportEntry> Entries(GeneratorAttributeSyntaxContext ctx)
    {
        var list = new List<ExportEntry>();
        foreach (var a in ctx.Attributes)
        {
            var group = a.NamedArguments.FirstOrDefault(n => n.Key == "Group").Value.Value as string ?? "";
            var syntax = a.ApplicationSyntaxReference?.GetSyntax() as AttributeSyntax;
            var positional = syntax?.ArgumentList?.Arguments.Where(x => x.NameEquals == null).ToList() ?? new List<AttributeArgumentSyntax>();
            if (ctx.TargetSymbol is INamedTypeSymbol self)
            {
                list.Add(Entry(self, group, syntax?.GetLocation()));
                continue;
            }
            int i = 0;
            foreach (var arg in a.ConstructorArguments)
            {
                var values = arg.Kind == TypedConstantKind.Array ? arg.Values : ImmutableArray.Create(arg);
                foreach (var v in values)
                {
                    var where = i < positional.Count ? positional[i].GetLocation() : syntax?.GetLocation();
                    i++;
                    if (v.Value is ITypeSymbol t) list.Add(Entry(t, group, where));
                }
            }
        }
        return list.ToEquatable();
    }

    static ExportEntry Entry(ITypeSymbol t, string group, Location? where)
    {
        var place = Place(where);
        return new ExportEntry(t.GetDocumentationCommentId() ?? "", group, place?.Path ?? "", place?.Start ?? 0, place);
    }

    static DiagnosticModel? Place(Location? where)
    {
        if (where == null || !where.IsInSource) return null;
        var span = where.GetLineSpan();
        return new DiagnosticModel("", "", span.Path, where.SourceSpan.Start, where.SourceSpan.Length,
            span.StartLinePosition.Line, span.StartLinePosition.Character, span.EndLinePosition.Line, span.EndLinePosition.Character);
    }

    static Location LocationOf(DiagnosticModel d) => d.Path.Length == 0
        ? Location.None
        : Location.Create(d.Path, new TextSpan(d.Start, d.Length), new LinePositionSpan(new LinePosition(d.StartLine, d.StartColumn), new LinePosition(d.EndLine, d.EndColumn)));

    static Surface Build(ImmutableArray<ExportEntry> entries, Compilation compilation)
    {
        var diagnostics = new List<DiagnosticModel>();
        var resolved = new List<(INamedTypeSymbol Type, ExportEntry Entry)>();
        var seen = new HashSet<string>();
        foreach (var e in entries.OrderBy(e => e.Path, System.StringComparer.Ordinal).ThenBy(e => e.Position))
        {
            if (!seen.Add(e.DocId)) continue;
            var symbol = DocumentationCommentId.GetFirstSymbolForDeclarationId(e.DocId, compilation) as INamedTypeSymbol;
            string? why = symbol == null ? $"the type {e.DocId} was not found"
                : symbol.IsGenericType ? $"{symbol.ToDisplayString()} is generic; export its closed uses through a non-generic type instead"
                : !TypeRefs.IsAccessible(symbol, compilation.Assembly) ? $"{symbol.ToDisplayString()} is not accessible to the generated bindings"
                : null;
            if (why != null)
            {
                var p = e.Place;
                diagnostics.Add(p != null ? p with { Id = "KLUA002", Message = why } : new DiagnosticModel("KLUA002", why, "", 0, 0, 0, 0, 0, 0));
                continue;
            }
            resolved.Add((symbol!, e));
        }
        var exported = new HashSet<ITypeSymbol>(resolved.Select(r => (ITypeSymbol)r.Type), SymbolEqualityComparer.Default);
        var ignored = IgnoredMembers(compilation);
        var models = resolved.Select(r => ModelBuilder.Build(r.Type, compilation.Assembly, exported, r.Entry.Group, r.Entry.Place, ignored)).ToEquatable();
        return new Surface(models, diagnostics.ToEquatable());
    }

    /// <summary>[assembly: LuaIgnore(typeof(T), "Member")]: members of types this assembly cannot mark itself.</summary>
    static HashSet<string> IgnoredMembers(Compilation compilation)
    {
        var set = new HashSet<string>();
        foreach (var a in compilation.Assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != IgnoreAttribute || a.ConstructorArguments.Length < 2) continue;
            if (a.ConstructorArguments[0].Value is ITypeSymbol t && a.ConstructorArguments[1].Value is string member)
                set.Add(t.GetDocumentationCommentId() + "." + member);
        }
        return set;
    }

    static string Binder(EquatableArray<TypeModel> types)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("namespace Kestrel.Lua.Generated;");
        sb.AppendLine("/// <summary>Binds the export list of this assembly to a Lua VM.</summary>");
        sb.AppendLine("internal static class LuaBinder");
        sb.AppendLine("{");
        sb.AppendLine("    public static void Bind(global::Kestrel.Lua.LuaState state)");
        sb.AppendLine("    {");
        sb.AppendLine("        RegisterDelegates(state);");
        foreach (var t in types) sb.AppendLine($"        {t.ClassName}.Register(state);");
        sb.AppendLine("        state.LinkBaseTypes();");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine("    static void RegisterDelegates(global::Kestrel.Lua.LuaState state)");
        sb.AppendLine("    {");
        foreach (var line in types.SelectMany(t => t.DelegateFactories).Distinct().OrderBy(l => l, System.StringComparer.Ordinal))
            sb.AppendLine("        " + line);
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    internal static string Sanitize(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.ToString();
    }
}
