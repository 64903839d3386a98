using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Runs data requests <see cref="m_MaxCount"/> at a time, starting at most one per frame in the order of
/// <see cref="m_TaskList"/>; urgent requests go to its front. While paused no request starts, and the
/// running ones go on to their end.
/// </summary>
public sealed class DataRequestQueue
{
    public List<WebRequestDataTask> m_TaskList = new();
    public List<WebRequestDataTask> m_CurDownTaskList = new();
    public int m_MaxCount = 2;
    public bool isPause;

    Routine? m_Routine;

    public void AddTask(WebRequestDataTask task, bool isPriority = false)
    {
        if (task is null)
        {
            Log.Error("DataRequestQueue.AddTask: no task was given; pass a WebRequestDataTask");
            return;
        }
        if (isPriority) m_TaskList.Insert(0, task);
        else m_TaskList.Add(task);
        if (m_Routine is { IsDone: false }) return;

        var routines = AppFacade.Instance.GetManager<RoutineManager>(ManagerName.Routine);
        if (routines is null)
        {
            Log.Error($"DataRequestQueue: no RoutineManager is registered, so {m_TaskList.Count} data requests wait; register it at start-up");
            return;
        }
        m_Routine = routines.RoutineStart(Run());
    }

    public void PauseAllTask() => isPause = true;

    public void UnPauseAllTask() => isPause = false;

    IEnumerator Run()
    {
        while (m_TaskList.Count > 0)
        {
            if (m_CurDownTaskList.Count < m_MaxCount && !isPause)
            {
                var task = m_TaskList[0];
                m_TaskList.RemoveAt(0);
                task.AddDownLoadBegin(static (_, _) => { });
                task.AddDownLoadFinish((t, _) => m_CurDownTaskList.Remove(t));
                task.AddDownLoadFail((t, _) => m_CurDownTaskList.Remove(t));
                // Counted as running before it starts: a request that ends inside its start (one that
                // cannot run at all) frees its slot at once instead of holding it for ever.
                m_CurDownTaskList.Add(task);
                task.StartDownLoad();
            }
            yield return null;
        }
        m_Routine = null;
    }
}
