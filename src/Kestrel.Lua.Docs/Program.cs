using Kestrel.Lua.Docs;

// kestrel-luadoc [--check] [--root DIR]: writes the Lua API reference and the editor annotations from the
// shell's export list; with --check it only tells whether the files on disk are current.
bool check = args.Contains("--check");
int at = Array.IndexOf(args, "--root");
var root = at >= 0 && at + 1 < args.Length ? args[at + 1] : DocOutputs.FindRoot(Environment.CurrentDirectory) ?? DocOutputs.FindRoot(AppContext.BaseDirectory);
if (root is null || !File.Exists(Path.Combine(root, "Kestrel.slnx")))
{
    Console.Error.WriteLine("kestrel-luadoc: the repository root (the folder with Kestrel.slnx) was not found; run it inside the repository or pass --root DIR");
    return 2;
}
int stale = 0;
foreach (var (path, text) in DocOutputs.Make(ApiSurface.OfShell()))
{
    var full = Path.Combine(root, path);
    bool current = File.Exists(full) && File.ReadAllText(full) == text;
    if (check)
    {
        if (!current) { Console.Error.WriteLine($"{path} is stale: run dotnet run --project src/Kestrel.Lua.Docs"); stale++; }
        continue;
    }
    if (current) { Console.WriteLine($"{path} is current"); continue; }
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllText(full, text);
    Console.WriteLine($"wrote {path}");
}
return stale == 0 ? 0 : 1;
