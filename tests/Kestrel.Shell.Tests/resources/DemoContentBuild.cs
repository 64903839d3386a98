using Kestrel.Content;

namespace Kestrel.Shell.Tests;

/// <summary>The demo content built once by the content builder, remote layout and built-in copy.</summary>
public sealed class DemoContentBuild : IDisposable
{
    public const string BaseUrl = "https://127.0.0.1/mivano/gild_4/";
    public readonly string Root = Directory.CreateTempSubdirectory("kestrel-built-").FullName;

    public DemoContentBuild()
    {
        ContentBuilder.Build(new BuildOptions { contentDir = RepoPaths.DemoContent, outDir = Out, builtinDir = Builtin, baseUrl = BaseUrl }, SilentProgress.Instance);
    }

    public string Out => Path.Combine(Root, "out");
    public string Builtin => Path.Combine(Root, "builtin");

    /// <summary>The file served at a URL below the base URL.</summary>
    public string Served(string url)
    {
        Assert.StartsWith(BaseUrl, url);
        return Path.Combine(Out, url[BaseUrl.Length..]);
    }

    public void Dispose() => TempFolders.Remove(Root);
}
