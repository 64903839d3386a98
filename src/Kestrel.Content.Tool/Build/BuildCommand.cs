/*
 * Declares the build command line and runs the build behind it. When the command is invoked, the
 * parsed values are packed into a BuildOptions and handed to Run, which passes them to
 * ContentBuilder with a console progress display. Run turns the outcome into the exit code: 0 for
 * built or already up to date, 1 for build errors or failed file access.
 */
using System.CommandLine;
using Kestrel.Engine;

namespace Kestrel.Content.Tool;

/// <summary><c>kestrel-content build &lt;content-dir&gt; &lt;out-dir&gt; [--builtin-out DIR] [--base-url URL] [--force]</c>.</summary>
public sealed class BuildCommand : IToolCommand
{
    public Command Create()
    {
        var content = new Argument<DirectoryInfo>("content-dir") { Description = "The content folder: content.json, modules/ and resources/" };
        var output = new Argument<DirectoryInfo>("out-dir") { Description = "Where the remote layout goes (the folder served at the content server's base URL)" };
        var builtin = new Option<DirectoryInfo?>("--builtin-out") { Description = "Also write the application's built-in copy here (its StreamingAssets folder)" };
        var baseUrl = new Option<string?>("--base-url") { Description = "The content server's base URL for the module configuration (default: content.json's)" };
        var force = new Option<bool>("--force") { Description = "Build even when nothing changed since the last build" };
        var command = new Command("build", "Build module sources into the remote layout and the built-in copy") { content, output, builtin, baseUrl, force };
        // Runs only after parsing succeeds, so both required folders have values here. FullName
        // makes relative paths absolute against the current directory; an omitted option stays
        // null.
        command.SetAction(result => Run(new BuildOptions
        {
            contentDir = result.GetValue(content)!.FullName,
            outDir = result.GetValue(output)!.FullName,
            builtinDir = result.GetValue(builtin)?.FullName,
            baseUrl = result.GetValue(baseUrl),
            force = result.GetValue(force),
        }));
        return command;
    }

    static int Run(BuildOptions options)
    {
        // The engine's log would repeat problems the build reports itself.
        Log.ToConsole = false;
        using var progress = ConsoleProgress.Create();
        try
        {
            // An up-to-date result is a success too and only changes the summary line.
            var result = ContentBuilder.Build(options, progress);
            progress.Finish(result.upToDate
                ? $"content is up to date in {BuildError.DisplayPath(options.outDir)}"
                : $"built {result.outputs.Count} files into {BuildError.DisplayPath(options.outDir)} ({result.written} written, {result.unchanged} unchanged, {result.removed} removed)");
            return 0;
        }
        catch (BuildFailedException e)
        {
            // Closes the bar without a summary before the errors are printed, so its drawing does
            // not mix with them. The using declaration finishes it again on return, which does
            // nothing more.
            progress.Finish(null);
            foreach (var error in e.Errors) Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine($"build failed: {e.Errors.Count} error(s); nothing was written");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            progress.Finish(null);
            Console.Error.WriteLine($"error: writing the output failed: {e.Message}");
            return 1;
        }
    }
}
