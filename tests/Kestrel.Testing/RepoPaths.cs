namespace Kestrel.Testing;

/// <summary>Folders of the source tree the tests were built in.</summary>
public static class RepoPaths
{
    /// <summary>The repository root: the folder holding Kestrel.slnx, found upwards from the test's output folder.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The demo content's sources.</summary>
    public static string DemoContent => Path.Combine(Root, "content");

    /// <summary>The demo content as scripts/build-content.sh builds it (the remote layout).</summary>
    public static string BuiltContent => Path.Combine(Root, "build", "content");

    /// <summary>The build configuration (Debug or Release) the tests were built in.</summary>
    public static string Configuration { get; } = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";

    /// <summary>The App's output folder of that configuration.</summary>
    public static string AppOutput => Path.Combine(Root, "src", "Kestrel.App", "bin", Configuration, "net10.0");

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrel.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Kestrel.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
