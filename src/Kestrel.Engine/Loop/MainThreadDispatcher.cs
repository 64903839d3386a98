using System.Collections.Concurrent;

namespace Kestrel.Engine;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame.</summary>
public static class MainThreadDispatcher
{
    static ConcurrentQueue<Action> s_queue = new();

    public static void Post(Action action) => s_queue.Enqueue(action);

    internal static void Drain()
    {
        // Only what is queued now: work posted by these actions waits for the next frame.
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"main-thread work failed: {e}"); }
        }
    }

    internal static void Reset() => s_queue = new ConcurrentQueue<Action>();
}
