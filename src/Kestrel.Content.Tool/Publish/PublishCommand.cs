/*
 * Turns the publish command line into a PublishOptions, hands it to Publisher.Publish and reports
 * the outcome. Create only declares the arguments and the action; Run does the work when the
 * command is invoked. Results go to standard output and errors to standard error, and the exit
 * code is 0 on success and 1 on a handled failure. The progress display is finished before any of
 * these lines is written.
 */
using System.CommandLine;
using System.Globalization;
using Kestrel.Engine;

namespace Kestrel.Content.Tool;

/// <summary>
/// <c>kestrel-content publish &lt;content-dir&gt; &lt;out-dir&gt; [--dry-run] [--builtin-out DIR] [--base-url URL]</c>:
/// raises the version of each module whose sources changed since it was last published into out-dir,
/// builds, and prints what each changed module makes clients download.
/// </summary>
public sealed class PublishCommand : IToolCommand
{
    public Command Create()
    {
        var content = new Argument<DirectoryInfo>("content-dir") { Description = "The content folder: content.json, modules/ and resources/" };
        var output = new Argument<DirectoryInfo>("out-dir") { Description = "The published remote layout (the folder a content server serves)" };
        var dryRun = new Option<bool>("--dry-run") { Description = "Show what would be published without changing module.json or out-dir" };
        var builtin = new Option<DirectoryInfo?>("--builtin-out") { Description = "Also write the application's built-in copy here" };
        var baseUrl = new Option<string?>("--base-url") { Description = "The content server's base URL for the module configuration (default: content.json's)" };
        var command = new Command("publish", "Raise the version of every module changed since its last publish into out-dir, build, and show what clients download")
            { content, output, dryRun, builtin, baseUrl };
        // Relative folders become full paths here, against the current directory. The two optional
        // values stay null when they are not given.
        command.SetAction(result => Run(new PublishOptions
        {
            contentDir = result.GetValue(content)!.FullName,
            outDir = result.GetValue(output)!.FullName,
            dryRun = result.GetValue(dryRun),
            builtinDir = result.GetValue(builtin)?.FullName,
            baseUrl = result.GetValue(baseUrl),
        }));
        return command;
    }

    static int Run(PublishOptions options)
    {
        // This switch is static, so it stays off for the rest of the process.
        Log.ToConsole = false;
        PublishResult result;
        using (var progress = ConsoleProgress.Create())
        {
            try
            {
                // Assigned only on success: both handlers return, so the report below always has a
                // result.
                result = Publisher.Publish(options, progress);
                progress.Finish(null);
            }
            catch (BuildFailedException e)
            {
                progress.Finish(null);
                foreach (var error in e.Errors) Console.Error.WriteLine($"error: {error}");
                Console.Error.WriteLine($"publish failed: {e.Errors.Count} error(s); no version was raised and nothing was published");
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                progress.Finish(null);
                Console.Error.WriteLine($"error: publishing failed: {e.Message}; no version was raised");
                return 1;
            }
        }
        foreach (var c in result.changed)
        {
            // A first publish has no earlier version to show, so it prints only the new one, such
            // as "1 (first publish here)"; a later one prints "1 → 2".
            var what = c.firstPublish ? $"{c.toVersion} (first publish here)" : $"{c.fromVersion} → {c.toVersion}";
            Console.WriteLine($"{c.module} {what}: clients download {Count(c.downloads.Count, "file")}, {Bytes(c.downloadBytes)}");
            foreach (var (file, bytes) in c.downloads) Console.WriteLine($"    {file}  {Bytes(bytes)}");
        }
        foreach (var name in result.unchanged) Console.WriteLine($"{name}: unchanged");
        var where = BuildError.DisplayPath(options.outDir);
        // The dry run is tested first because its changed list may be filled although nothing was
        // written. With no changes it still reports "0 modules would be published".
        Console.WriteLine(result.dryRun
            ? $"dry run: {Count(result.changed.Count, "module")} would be published into {where}; nothing was written"
            : result.changed.Count == 0 ? $"nothing changed since the last publish into {where}"
            : $"published {Count(result.changed.Count, "module")} into {where}");
        return 0;
    }

    /// <summary>
    /// Adds a plain "s" for every number but 1: 0 gives "0 files", 1 gives "1 file". Only words
    /// with a regular plural fit.
    /// </summary>
    static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    /// <summary>
    /// The invariant culture keeps the output the same on every machine: 1234567 gives "1,234,567
    /// bytes".
    /// </summary>
    static string Bytes(long n) => string.Create(CultureInfo.InvariantCulture, $"{n:N0} bytes");
}
