/*
 * Turns the command line into an exit code: parsed options start a host, which runs, saves its
 * screenshot and supplies the code.
 */
namespace Kestrel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error, out var usage);
        // Tested before the null check, so asking for help exits 0 even when parsing failed.
        if (args.Any(a => a is "-h" or "--help" or "-?"))
        {
            Console.WriteLine(usage);
            return 0;
        }
        if (options is null)
        {
            Console.Error.WriteLine("Kestrel: " + error);
            Console.Error.WriteLine(usage);
            return AppOptions.UsageExitCode;
        }
        using var host = AppHost.Start(options);
        if (host is null) return 1;
        host.Run();
        host.SaveScreenshot();
        return host.ExitCode;
    }
}
