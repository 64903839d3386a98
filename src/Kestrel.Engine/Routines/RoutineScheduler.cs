namespace Kestrel.Engine;

/// <summary>Keeps the live routines and resumes them in the routine phase and at the end of the frame.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> m_Live = new();

    public int Count => m_Live.Count;

    public void Start(Routine r)
    {
        if (r.Step()) m_Live.Add(r);
    }

    public void RunFrame() => Run(endOfFrame: false);

    public void RunEndOfFrame() => Run(endOfFrame: true);

    void Run(bool endOfFrame)
    {
        if (m_Live.Count == 0) return;
        var batch = m_Live.ToArray();
        foreach (var r in batch)
        {
            if (r.IsDone) continue;
            bool ready = endOfFrame ? r.Waiting is WaitForEndOfFrame : r.Ready();
            if (ready) r.Step();
        }
        m_Live.RemoveAll(static r => r.IsDone);
    }

    public void Clear() => m_Live.Clear();
}
