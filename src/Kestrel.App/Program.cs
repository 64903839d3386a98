using Kestrel.Engine;

namespace Kestrel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error, out var usage);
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
        return Run(options);
    }

    public static int Run(AppOptions options)
    {
        try
        {
            if (options.LogFile is not null) Log.SetFile(options.LogFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kestrel: cannot write the log file {options.LogFile}: {e.Message}");
            return 1;
        }

        try
        {
            var dataDir = Path.GetFullPath(options.DataDir ?? Application.DefaultDataPath());
            Directory.CreateDirectory(dataDir);
            Application.persistentDataPath = dataDir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"cannot use the data folder {options.DataDir}: {e.Message}; pass a writable folder with --data-dir");
            return 1;
        }
        Kestrel.Content.Serve.ContentServer? contentServer = null;
        if (options.WebUrl is not null) AppConst.WebUrl = options.WebUrl;
        else if (options.Scene == "start") contentServer = EmbeddedServers.StartContent(options.ContentDir);

        IBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(options.Width, options.Height, "Kestrel");
        }
        catch (Exception e)
        {
            Log.Error($"the window could not be opened: {e.Message}. Run under a display (or Xvfb), or pass --headless");
            return 1;
        }
        Engine.Engine.Reset(new RealClock(), backend);
        if (options.Headless) Screen.SetSize(options.Width, options.Height);
        if (options.Notch is var (l, r, t, b))
            Screen.safeArea = new Rect(l, b, Screen.width - l - r, Screen.height - t - b);

        SceneManager.Register("start", StartScene.Build);
        int gallery = SceneManager.Register("gallery", GalleryScene.Build);
        int first = options.Scene == "gallery" ? gallery : 0;
        Log.Info($"Kestrel starting: scene {options.Scene}, data folder {Application.persistentDataPath}, content server {AppConst.WebUrl}");
        SceneManager.LoadImmediate(first);

        try
        {
            Engine.Engine.Run(options.Frames, options.Seconds);
            if (options.Screenshot is not null && !Engine.Engine.Backend.SaveScreenshot(options.Screenshot))
                Log.Error($"no screenshot was written to {options.Screenshot}");
        }
        finally
        {
            Engine.Engine.Shutdown();
            contentServer?.Dispose();
        }
        Log.Info("Kestrel stopped");
        Log.Flush();
        return 0;
    }
}
