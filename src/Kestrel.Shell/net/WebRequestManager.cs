using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Runs queued transfers in the order they were added: at most one starts per frame, and at most
/// <see cref="m_MaxCount"/> run at once. A transfer that fails frees its slot like one that finished.
/// </summary>
public sealed class WebRequestManager : Manager
{
    readonly Queue<WebRequestTask> m_TaskQue = new();
    public int m_MaxCount = 2;
    internal int m_CurrentCount;
    internal bool m_AllFinish = true;
    Routine? m_QueueRoutine;
    string downSpeed = "";

    public static WebRequestManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    internal int QueuedCount => m_TaskQue.Count;

    public void AddTask(WebRequestTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        m_TaskQue.Enqueue(task);
        if (m_AllFinish) m_QueueRoutine = StartRoutine(TaskQueue());
    }

    /// <summary>
    /// Forgets the queued transfers without calling their handlers. Transfers already running go on
    /// to their end and keep their slots until then, so the limit of two at once still holds.
    /// </summary>
    public void ClearAllTask()
    {
        m_TaskQue.Clear();
        StopRoutine(m_QueueRoutine);
        m_QueueRoutine = null;
        m_AllFinish = true;
    }

    public string GetDownSpeed() => downSpeed;

    IEnumerator TaskQueue()
    {
        m_AllFinish = false;
        while (true)
        {
            if (m_TaskQue.Count == 0)
            {
                m_AllFinish = true;
                m_QueueRoutine = null;
                yield break;
            }
            if (m_CurrentCount < m_MaxCount)
            {
                m_CurrentCount++;
                var task = m_TaskQue.Dequeue();
                task.AddWebRequestEvent(Release, null, Release);
                task.m_DownLoadProgress += (_, speed) => downSpeed = speed;
                StartRoutine(task.DownLoad());
            }
            yield return null;
        }
    }

    void Release(WebRequest request, WebRequestTask task) => m_CurrentCount = Math.Max(0, m_CurrentCount - 1);
}
