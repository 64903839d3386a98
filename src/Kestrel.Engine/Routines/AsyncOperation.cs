namespace Kestrel.Engine;

/// <summary>
/// Work that finishes later (a web request, a bundle load). Completion is always reported on the main
/// thread; routines can wait for it by yielding it.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    Action<AsyncOperation>? m_Completed;

    public bool isDone { get; private set; }

    /// <summary>0..1; 1 when done.</summary>
    public float progress { get; protected set; }

    /// <summary>Called on the main thread when the operation finishes (at once when it already has).</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>Marks the operation done and runs its completion callbacks; call on the main thread.</summary>
    protected void Complete()
    {
        MainThread.Assert("AsyncOperation.Complete");
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var cb = m_Completed;
        m_Completed = null;
        if (cb is null) return;
        foreach (var d in cb.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)d)(this); }
            catch (Exception e) { Log.Error($"completion callback of {GetType().Name} failed: {e}"); }
        }
    }
}
