using System.Reflection;
using System.Text.Json;

namespace Kestrel.Lua.Docs;

/// <summary>
/// The shell's bound Lua surface, as its binding generator recorded it (Kestrel.Lua.Generated.LuaApi),
/// with the summaries of the documentation comments the generated bindings point at.
/// </summary>
internal sealed class ApiSurface
{
    ApiSurface(IReadOnlyList<ApiType> types, DocComments docs)
    {
        Types = types;
        Docs = docs;
    }

    /// <summary>The bound classes in export-list order.</summary>
    public IReadOnlyList<ApiType> Types { get; }

    public DocComments Docs { get; }

    /// <summary>The groups of the export list in order, each with its classes.</summary>
    public IEnumerable<IGrouping<string, ApiType>> Groups => Types.GroupBy(t => t.Group.Length == 0 ? "Other" : t.Group);

    /// <summary>The shell's surface: read from the shell assembly, summaries from the documentation files beside it.</summary>
    public static ApiSurface OfShell() => Of(typeof(Kestrel.AppFacade).Assembly);

    public static ApiSurface Of(Assembly assembly)
    {
        var api = assembly.GetType("Kestrel.Lua.Generated.LuaApi", throwOnError: false)
                  ?? throw new InvalidOperationException($"{assembly.GetName().Name} has no generated Lua API description; it exports nothing to Lua");
        var json = (string)api.GetField("Json", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!.GetRawConstantValue()!;
        var root = JsonSerializer.Deserialize<Root>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
                   ?? throw new InvalidOperationException("the generated Lua API description is empty");
        return new ApiSurface(root.Types, DocComments.Beside(assembly));
    }

    sealed record Root(ApiType[] Types);
}
