using System.Collections;

namespace Kestrel.Engine;

/// <summary>
/// A resumable routine hosted by a component: it runs one step per frame, and between steps waits for
/// the next frame, seconds, the end of the frame, an asynchronous operation or another routine.
/// </summary>
public sealed class Routine : YieldInstruction
{
    readonly Stack<IEnumerator> m_Stack = new();

    internal Routine(Component host, IEnumerator body, string? methodName)
    {
        Host = host;
        MethodName = methodName;
        Body = body;
        m_Stack.Push(body);
    }

    public Component Host { get; }

    /// <summary>The enumerator the routine was started with.</summary>
    public IEnumerator Body { get; }

    public string? MethodName { get; internal set; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal object? Waiting;
    internal long ResumeFrame;
    internal double ResumeTime;
    internal bool RealTime;

    public void Stop()
    {
        if (IsDone) return;
        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        m_Stack.Clear();
        Waiting = null;
        Host.RemoveRoutine(this);
    }

    /// <summary>Runs the routine until its next wait; returns false when it ended.</summary>
    internal bool Step()
    {
        while (!IsDone && m_Stack.Count > 0)
        {
            var top = m_Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine on '{HostName()}' failed: {e}");
                Finish();
                return false;
            }
            if (IsDone) return false; // stopped from inside its own step
            if (!more) { m_Stack.Pop(); continue; }
            var yielded = top.Current;
            if (yielded is IEnumerator nested) { m_Stack.Push(nested); continue; }
            Arm(yielded);
            return true;
        }
        if (!IsDone) Finish();
        return false;
    }

    void Arm(object? yielded)
    {
        Waiting = yielded;
        switch (yielded)
        {
            case WaitForSeconds w: ResumeTime = Time.time + w.Seconds; RealTime = false; break;
            case WaitForSecondsRealtime w: ResumeTime = Time.realtimeSinceStartup + w.Seconds; RealTime = true; break;
            default: ResumeFrame = Time.frameCount + 1; break;
        }
    }

    /// <summary>Whether the current wait is over (end-of-frame waits are resumed by their own phase).</summary>
    internal bool Ready() => Waiting switch
    {
        WaitForEndOfFrame => false,
        WaitForSeconds or WaitForSecondsRealtime => (RealTime ? Time.realtimeSinceStartup : Time.time) >= ResumeTime,
        AsyncOperation op => op.isDone,
        Routine other => other.IsDone,
        CustomYieldInstruction c => !KeepWaiting(c),
        _ => Time.frameCount >= ResumeFrame,
    };

    bool KeepWaiting(CustomYieldInstruction c)
    {
        try { return c.keepWaiting; }
        catch (Exception e)
        {
            Log.Error($"wait condition of routine on '{HostName()}' failed: {e}");
            Finish();
            return true;
        }
    }

    string HostName()
    {
        try { return Host.sceneObject.name; } catch (InvalidOperationException) { return "?"; }
    }
}
