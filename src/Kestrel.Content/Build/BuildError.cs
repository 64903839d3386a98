namespace Kestrel.Content;

/// <summary>A problem with a source file; the build stops before writing anything.</summary>
public sealed record BuildError(string file, string message)
{
    public override string ToString() => $"{DisplayPath(file)}: {message}";

    /// <summary>A path relative to the working folder when it lies below it.</summary>
    public static string DisplayPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return "(content)";
        var rel = Path.GetRelativePath(Environment.CurrentDirectory, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : rel;
    }
}
