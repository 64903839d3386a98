/*
 * Passes the content folder and module name to ModuleScaffold.Create, then lists the files it
 * returns and tells the user how to open the new panel. Create declares the command line and Run
 * executes it, returning 0, or 1 after printing a handled exception's message.
 */
using System.CommandLine;

namespace Kestrel.Content.Tool;

/// <summary><c>kestrel-content new-module &lt;name&gt; [--content-dir DIR]</c>: writes a module skeleton that builds and opens as a panel.</summary>
public sealed class NewModuleCommand : IToolCommand
{
    public Command Create()
    {
        var name = new Argument<string>("name") { Description = "The module's name: a letter, then letters, digits or '_' (its folder is the name in lower case)" };
        var content = new Option<DirectoryInfo>("--content-dir")
        {
            Description = "The content folder holding content.json (default: ./content)",
            DefaultValueFactory = _ => new DirectoryInfo("content"),
        };
        var command = new Command("new-module", "Write a module skeleton (scripts, a panel template, an atlas and a scenario) and list it in content.json") { name, content };
        command.SetAction(result => Run(result.GetValue(content)!.FullName, result.GetValue(name)!));
        return command;
    }

    static int Run(string content, string name)
    {
        try
        {
            var files = ModuleScaffold.Create(content, name);
            foreach (var f in files) Console.WriteLine($"    {f}");
            // The folder and scenario use the lower-case key, while the Lua name keeps the inner
            // capitals: "myShop" gives key "myshop" and title "MyShop", hence MyShopHome.Open().
            // These must match the names ModuleScaffold writes, or the printed hints point at
            // nothing.
            var key = name.ToLowerInvariant();
            var title = char.ToUpperInvariant(name[0]) + name[1..];
            Console.WriteLine($"module {title} written to {BuildError.DisplayPath(Path.Combine(content, "modules", key))}");
            Console.WriteLine($"its panel opens with {title}Home.Open() (see modules/{key}/lua/View/{title}Home.lua); its scenario is scenarios/{key}.lua");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or FormatException or UnauthorizedAccessException)
        {
            // Handled failures print one line without a stack trace; other exception types pass
            // through.
            Console.Error.WriteLine($"kestrel-content new-module: {e.Message}");
            return 1;
        }
    }
}
