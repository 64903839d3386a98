using System.Reflection;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// How the desktop's stand-in for the native layer calls back into the shell: by method name, with one
/// text argument, on a named scene object, on the main thread, as a phone's native layer does. A message
/// waits (from frame to frame, up to ten seconds) until the object and a component with that method exist,
/// since the native side answers while the start-up sequence is still adding the managers.
/// </summary>
public static class NativeMessages
{
    const float GiveUpSeconds = 10f;
    static readonly List<(string target, string method, string argument, float since)> s_pending = new();
    static bool s_ticking;

    static NativeMessages()
    {
        Kestrel.Engine.FrameLoop.Resetting += () => { s_pending.Clear(); s_ticking = false; };
    }

    /// <summary>Delivers the call at the next frame, or as soon as its receiver exists.</summary>
    public static void Send(string target, string method, string argument)
    {
        MainThreadDispatcher.Post(() =>
        {
            s_pending.Add((target, method, argument, Time.realtimeSinceStartup));
            if (!s_ticking) { s_ticking = true; Kestrel.Engine.FrameLoop.SystemsTick += Deliver; }
            Deliver();
        });
    }

    static void Deliver()
    {
        for (int i = 0; i < s_pending.Count; i++)
        {
            var (target, method, argument, since) = s_pending[i];
            if (TryCall(target, method, argument))
            {
                s_pending.RemoveAt(i--);
                continue;
            }
            if (Time.realtimeSinceStartup - since < GiveUpSeconds) continue;
            Log.Error($"native message {target}.{method} dropped: no component of \"{target}\" has a public method {method}(string) after {GiveUpSeconds} s");
            s_pending.RemoveAt(i--);
        }
        if (s_pending.Count == 0 && s_ticking) { s_ticking = false; Kestrel.Engine.FrameLoop.SystemsTick -= Deliver; }
    }

    static bool TryCall(string target, string method, string argument)
    {
        var so = SceneObject.Find(target);
        if (so is null) return false;
        foreach (var c in so.Components)
        {
            if (!EngineObject.IsAlive(c)) continue;
            var m = c.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, new[] { typeof(string) });
            if (m is null) continue;
            try { m.Invoke(c, new object[] { argument }); }
            catch (TargetInvocationException e) { Log.Error($"native message {target}.{method} failed: {e.InnerException?.Message ?? e.Message}"); }
            return true;
        }
        return false;
    }
}
