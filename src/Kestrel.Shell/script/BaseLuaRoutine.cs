using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A component whose delays, repeats and waits are routines hosted by itself, so they end when its
/// scene object is destroyed or deactivated. A failing callback is logged and ends only its own routine.
/// </summary>
public class BaseLuaRoutine : View
{
    readonly Dictionary<ReturnIntAction, Routine> repeatEnumeratorDic = new(LuaDelegateComparer<ReturnIntAction>.Instance);
    int mRoutineID;
    readonly Dictionary<int, Routine> routineDic = new();
    readonly Dictionary<string, List<Routine>> signRoutineDic = new();

    /// <summary>Calls the callback once per frame, from the next frame on, while it returns non-zero.</summary>
    public void InvokePerFrame(ReturnIntAction func)
    {
        if (repeatEnumeratorDic.ContainsKey(func)) { Log.Error("不能Repeating同一个方法"); return; }
        repeatEnumeratorDic[func] = StartRoutine(PerFrameInvoke(func));
    }

    /// <summary>Calls the callback after <paramref name="delay"/> ms, then every <paramref name="interval"/> ms while it returns non-zero.</summary>
    public void InvokeRepeating(ReturnIntAction func, int delay, int interval)
    {
        if (repeatEnumeratorDic.ContainsKey(func)) { Log.Error("不能Repeating同一个方法"); return; }
        repeatEnumeratorDic[func] = StartRoutine(RepeatInvoke(func, delay, interval));
    }

    internal void RemoveInvoke(ReturnIntAction func)
    {
        if (repeatEnumeratorDic.Remove(func, out var r)) StopRoutine(r);
    }

    public void StopAllRepeatInvoke()
    {
        foreach (var r in repeatEnumeratorDic.Values) StopRoutine(r);
        repeatEnumeratorDic.Clear();
    }

    /// <summary>Calls the callback after <paramref name="delay"/> ms (at once when ≤ 0, returning 0); returns its identifier.</summary>
    public int DelayInvoke(int delay, Action? func)
    {
        if (delay <= 0)
        {
            func?.Invoke();
            return 0;
        }
        int id = GetRoutineID();
        routineDic[id] = StartRoutine(DelayRoutine(id, delay, func));
        return id;
    }

    /// <summary>Calls the callback on the next frame; returns its identifier.</summary>
    public int DelayPerFrame(Action? func)
    {
        int id = GetRoutineID();
        routineDic[id] = StartRoutine(DelayPerRoutine(id, func));
        return id;
    }

    /// <summary>Cancels a delay: its callback is not called.</summary>
    public void StopDelayInvoke(int id)
    {
        if (routineDic.Remove(id, out var r)) StopRoutine(r);
    }

    public void StopAllDelayInvoke()
    {
        foreach (var r in routineDic.Values) StopRoutine(r);
        routineDic.Clear();
    }

    /// <summary>Waits for the object (a routine body runs nested; null is one frame), then calls the callback.</summary>
    public void YieldAndCallback(object? wait, Action? callback) => StartRoutine(CoBody(wait, callback));

    /// <summary>As <see cref="YieldAndCallback"/>, remembering the routine under the sign.</summary>
    public void AddYieldCallback(string sign, object? wait, Action? callback)
    {
        var r = StartRoutine(CoBody(wait, callback));
        if (!signRoutineDic.TryGetValue(sign, out var list)) signRoutineDic[sign] = list = new List<Routine>();
        list.Add(r);
    }

    /// <summary>Stops the routines started under the sign; other signs are untouched.</summary>
    public void StopAllRoutines(string sign)
    {
        if (!signRoutineDic.TryGetValue(sign, out var list)) return;
        foreach (var r in list) StopRoutine(r);
        list.Clear();
    }

    /// <summary>The next delay identifier: 1, 2, …, 99999, then 1 again.</summary>
    internal int GetRoutineID()
    {
        mRoutineID = mRoutineID >= 99999 ? 1 : mRoutineID + 1;
        return mRoutineID;
    }

    IEnumerator PerFrameInvoke(ReturnIntAction func)
    {
        yield return null;
        while (Repeat(func, "InvokePerFrame")) yield return null;
    }

    IEnumerator RepeatInvoke(ReturnIntAction func, int delay, int interval)
    {
        yield return delay > 0 ? new WaitForSeconds(delay / 1000f) : null;
        while (Repeat(func, "InvokeRepeating")) yield return interval > 0 ? new WaitForSeconds(interval / 1000f) : null;
    }

    // One call of a repeat callback; false (and the repeat forgotten) when it returned 0 or failed.
    bool Repeat(ReturnIntAction func, string what)
    {
        int result;
        try { result = func(); }
        catch (Exception e)
        {
            Log.Error($"[BaseLuaRoutine] {what} callback on '{name}' failed: {e.Message}");
            result = 0;
        }
        if (result != 0) return true;
        RemoveInvoke(func);
        return false;
    }

    IEnumerator DelayRoutine(int id, int delay, Action? func)
    {
        yield return new WaitForSeconds(delay / 1000f);
        if (routineDic.Remove(id)) Call(func, "DelayInvoke");
    }

    IEnumerator DelayPerRoutine(int id, Action? func)
    {
        yield return null;
        if (routineDic.Remove(id)) Call(func, "DelayPerFrame");
    }

    IEnumerator CoBody(object? wait, Action? callback)
    {
        if (wait is IEnumerator nested) yield return StartRoutine(nested);
        else yield return wait;
        Call(callback, "YieldAndCallback");
    }

    void Call(Action? func, string what)
    {
        if (func == null) return;
        try { func(); }
        catch (Exception e) { Log.Error($"[BaseLuaRoutine] {what} callback on '{name}' failed: {e.Message}"); }
    }
}
