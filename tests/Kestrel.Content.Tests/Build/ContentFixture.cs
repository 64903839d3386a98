/*
 * Creates a temporary root with a content folder in it, fills that folder with project, module and
 * asset files, and builds it in-process or through the command-line tool. Project and Module write
 * the JSON that ties the assets together; outputs go beside the content folder, under the same
 * root, so Dispose removes everything at once.
 */
using System.Diagnostics;

namespace Kestrel.Content.Tests;

/// <summary>A small content folder in a temporary directory, written file by file.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        root = Directory.CreateTempSubdirectory("kestrel-content-").FullName;
        content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
    }

    public string root { get; }
    public string content { get; }
    /// <summary>
    /// Only forms the path and creates nothing, so a test can check whether a build made the
    /// folder.
    /// </summary>
    public string Out(string name = "out") => Path.Combine(root, name);

    /// <summary>Writes a file below the content folder and returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>content.json listing the modules.</summary>
    public void Project(params string[] modules) =>
        Write("content.json", $$"""{"modules": [{{string.Join(", ", modules.Select(m => $"\"{m}\""))}}], "initBuiltInModule": ["{{modules[0]}}"]}""");

    /// <summary>modules/&lt;key&gt;/module.json with the given "bundles" object body.</summary>
    public void Module(string key, string bundles, string version = "1.0.1") =>
        Write($"modules/{key}/module.json", "{\"name\": \"" + key + "\", \"version\": \"" + version + "\", \"bundles\": {" + bundles + "}}");

    /// <summary>
    /// One rectangle covering the full size in a single colour: the smallest valid image source,
    /// written as text instead of a PNG.
    /// </summary>
    public static string SolidRecipe(int w, int h, string color) =>
        $$"""{"size": [{{w}}, {{h}}], "layers": [{"shape": "rect", "rect": [0, 0, {{w}}, {{h}}], "fill": "{{color}}"}]}""";

    /// <summary>
    /// Both output names are resolved under the temporary root; without a builtin name the builder
    /// gets null for that folder.
    /// </summary>
    public BuildResult Build(string outName = "out", string? builtin = null, bool force = false) =>
        ContentBuilder.Build(new BuildOptions { contentDir = content, outDir = Out(outName), builtinDir = builtin is null ? null : Out(builtin), force = force }, SilentProgress.Instance);

    public void Dispose() => TempFolders.Remove(root);

    /// <summary>Runs the built kestrel-content tool with the arguments; its exit code and output.</summary>
    public static (int code, string stdout, string stderr) RunTool(params string[] args)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "kestrel-content.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(tool);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the tool runs. Waiting first could hang, because a full pipe
        // blocks the child until somebody reads it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Assert.Fail throws, so the exit code below is read only from a process that has ended.
        if (!p.WaitForExit(60_000)) { p.Kill(); Assert.Fail("kestrel-content did not finish in 60 s"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
