using System.Diagnostics;
using Kestrel.Engine;

namespace Kestrel.Bench.HotUpdate;

/// <summary>
/// One update of the bench module by the real update manager, in real time with the frame pacing
/// off: the configuration check, then one request, timed from the request to its last event.
/// </summary>
static class UpdateRun
{
    public readonly record struct Result(double Seconds, double LongestFrameMs, bool Ok, int Frames);

    /// <param name="serverUrl">The server's root; the content is at <see cref="BenchModule.WebPath"/> below it.</param>
    public static Result Run(string serverUrl, string dataDir)
    {
        // Every transfer logs a few lines; only problems are shown while measuring.
        Log.ConsoleLevel = LogLevel.Warning;
        Application.persistentDataPath = dataDir;
        AppConst.WebUrl = serverUrl.TrimEnd('/') + "/" + BenchModule.WebPath;
        AppConst.downloadResRootPath = "";
        Application.targetFrameRate = -1;
        FrameLoop.Reset(new RealClock());
        AppFacade.Instance.AddManager<WebRequestManager>(ManagerName.UWR);
        var manager = AppFacade.Instance.AddManager<UpdateManager>(ManagerName.Update);
        manager.Init();

        bool? configOk = null;
        manager.CheckModuleConfig(ok => configOk = ok);
        var limit = Stopwatch.StartNew();
        while (configOk is null && limit.Elapsed.TotalSeconds < 60) FrameLoop.Step();
        if (configOk != true) throw new InvalidOperationException($"the module configuration could not be fetched from {AppConst.WebResUrl}");

        string? end = null;
        double longest = 0;
        int frames = 0;
        var watch = Stopwatch.StartNew();
        manager.CheckModuleLists(new[] { BenchModule.Name }, "bench", (_, e, _) => { if (e is UpdateManager.LoadingComplete or UpdateManager.LoadingFail) end = e; }, null);
        while (end is null && watch.Elapsed.TotalSeconds < 300)
        {
            double start = watch.Elapsed.TotalMilliseconds;
            FrameLoop.Step();
            frames++;
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds - start);
        }
        double seconds = watch.Elapsed.TotalSeconds;
        FrameLoop.Reset(new RealClock());
        return new Result(seconds, longest, end == UpdateManager.LoadingComplete, frames);
    }
}
