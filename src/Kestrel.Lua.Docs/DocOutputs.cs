namespace Kestrel.Lua.Docs;

/// <summary>The files made from the export list, by their paths below the repository root.</summary>
internal static class DocOutputs
{
    public const string Reference = "docs/lua-api.md";
    public const string Annotations = "src/Kestrel.Content.Tool/LuaLibrary/kestrel.lua";

    public static IReadOnlyList<(string Path, string Text)> Make(ApiSurface api) => new[]
    {
        (Reference, ReferenceWriter.Write(api)),
        (Annotations, AnnotationWriter.Write(api)),
    };

    /// <summary>The repository root: the folder above <paramref name="from"/> that holds Kestrel.slnx.</summary>
    public static string? FindRoot(string from)
    {
        for (var d = new DirectoryInfo(from); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrel.slnx"))) return d.FullName;
        return null;
    }
}
