namespace Base;

/// <summary>
/// The download queue: tasks by priority level, a few running per level, a higher level pausing every lower one and
/// holding it back until the higher levels have drained. Tasks are moved on and reported once per frame by the game
/// root. Beside the queue it keeps the process-wide sets of files being downloaded and files delivered, which package
/// downloads on any thread consult, and the table of tasks Lua follows by request number. Main thread, except the
/// two sets.
/// </summary>
public sealed class DownloadManager : Singleton<DownloadManager>
{
    private const int LevelCount = 4;

    private readonly Dictionary<int, DownloadTask?> m_interestedTasks = [];
    private readonly List<Queue<DownloadTask>> m_waitingTasks = [];
    private readonly List<List<DownloadTask>> m_workingTasks = [];
    private readonly List<string> m_downloadingFiles = [];
    private readonly HashSet<string> m_downloadedFiles = new(StringComparer.Ordinal);
    private readonly List<DownloadTask> m_finished = [];
    private int m_maxTaskCnt = 5;

    public DownloadManager()
    {
        for (var i = 0; i < LevelCount; i++)
        {
            m_waitingTasks.Add(new Queue<DownloadTask>());
            m_workingTasks.Add([]);
        }
    }

#pragma warning disable IDE1006
    /// <summary>Running tasks allowed in each level below Solo; at least 1.</summary>
    public int maxTaskCnt
    {
        get => m_maxTaskCnt;
        set => m_maxTaskCnt = Math.Max(1, value);
    }

    /// <summary>
    /// The request number Lua sets just before asking for a load; the load runner takes it for that load's package
    /// download and sets it back to 0.
    /// </summary>
    public int currentInterestedTaskId { get; set; }
#pragma warning restore IDE1006

    /// <summary>
    /// Starts <paramref name="task"/> at <paramref name="priority"/>, pausing and requeueing every running task of a
    /// lower level (and, for a super-solo Solo task, the running Solo task too); it waits when a higher level runs or
    /// its level is full.
    /// </summary>
    public void StartDownloadTask(DownloadTask task, DownloadPriority priority = DownloadPriority.Normal, bool superSolo = true)
    {
        ArgumentNullException.ThrowIfNull(task);
        var level = Math.Clamp((int)priority, 0, LevelCount - 1);
        var pauseBelow = superSolo && level == (int)DownloadPriority.Solo ? LevelCount : level;
        for (var i = 0; i < pauseBelow; i++)
        {
            foreach (var running in m_workingTasks[i])
            {
                Call(running, TaskCall.Pause);
                m_waitingTasks[i].Enqueue(running);
            }

            m_workingTasks[i].Clear();
        }

        if (HigherLevelRuns(level) || m_workingTasks[level].Count >= Capacity(level))
        {
            m_waitingTasks[level].Enqueue(task);
            return;
        }

        Call(task, TaskCall.Start);
        m_workingTasks[level].Add(task);
    }

    /// <summary>The same as the other form with super-solo; <paramref name="number"/> is not used.</summary>
    public void StartDownloadTask(uint number, DownloadTask task, DownloadPriority priority) =>
        StartDownloadTask(task, priority, true);

    /// <summary>
    /// Reports finished tasks (each leaves its list before its <see cref="DownloadTask.OnFinish"/> runs), moves the
    /// others on, then starts or resumes waiting tasks from the highest level down while levels are free.
    /// </summary>
    public void Update()
    {
        for (var level = LevelCount - 1; level >= 0; level--)
        {
            var working = m_workingTasks[level];
            for (var i = working.Count - 1; i >= 0 && i < working.Count; i--)
            {
                var task = working[i];
                if (task.Finish)
                {
                    working.RemoveAt(i);
                    Call(task, TaskCall.Report);
                }
                else
                {
                    Call(task, TaskCall.Update);
                }
            }
        }

        for (var level = LevelCount - 1; level >= 0; level--)
        {
            var waiting = m_waitingTasks[level];
            var working = m_workingTasks[level];
            while (waiting.Count > 0 && working.Count < Capacity(level))
            {
                var task = waiting.Dequeue();
                if (task.Started)
                {
                    Call(task, TaskCall.Resume);
                }
                else
                {
                    Call(task, TaskCall.Start);
                }

                working.Add(task);
            }

            if (working.Count > 0)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Stops every task, running ones first, lowest level first, and empties the queue. Each stopped task is then
    /// reported through its <see cref="DownloadTask.OnFinish"/> with <see cref="DownloadTask.Stopped"/> set, so that
    /// nothing waiting on a download waits for ever.
    /// </summary>
    public void StopAll()
    {
        m_finished.Clear();
        for (var level = 0; level < LevelCount; level++)
        {
            foreach (var task in m_workingTasks[level])
            {
                Call(task, TaskCall.Stop);
                m_finished.Add(task);
            }

            m_workingTasks[level].Clear();
        }

        for (var level = 0; level < LevelCount; level++)
        {
            while (m_waitingTasks[level].TryDequeue(out var task))
            {
                Call(task, TaskCall.Stop);
                m_finished.Add(task);
            }
        }

        var stopped = m_finished.ToArray();
        m_finished.Clear();
        foreach (var task in stopped)
        {
            Call(task, TaskCall.Report);
        }
    }

    /// <summary>True when the path was not registered as being downloaded and now is; any thread.</summary>
    public bool RegisterDownloading(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        lock (m_downloadingFiles)
        {
            if (m_downloadingFiles.Contains(path))
            {
                return false;
            }

            m_downloadingFiles.Add(path);
            return true;
        }
    }

    public void UnregisterDownloading(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        lock (m_downloadingFiles)
        {
            m_downloadingFiles.Remove(path);
        }
    }

    public bool IsDownloading(string? path)
    {
        lock (m_downloadingFiles)
        {
            return path != null && m_downloadingFiles.Contains(path);
        }
    }

    /// <summary>True when the path was not marked as delivered and now is; any thread.</summary>
    public bool MarkDownloaded(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        lock (m_downloadedFiles)
        {
            return m_downloadedFiles.Add(path);
        }
    }

    public void UnmarkDownloaded(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        lock (m_downloadedFiles)
        {
            m_downloadedFiles.Remove(path);
        }
    }

    public void ClearDownloaded()
    {
        lock (m_downloadedFiles)
        {
            m_downloadedFiles.Clear();
        }
    }

    /// <summary>Follows <paramref name="task"/> under the Lua request number; without a task only reserves an absent number.</summary>
    public void UpdateInterestedTask(int id, DownloadTask? task)
    {
        if (id <= 0)
        {
            return;
        }

        if (task != null)
        {
            m_interestedTasks[id] = task;
        }
        else
        {
            m_interestedTasks.TryAdd(id, null);
        }
    }

    /// <summary>1 for an unknown number, 0 for a reserved one; a task's progress, forgetting it once that reaches 1.</summary>
    public float GetInterestedTaskProgress(int id)
    {
        if (!m_interestedTasks.TryGetValue(id, out var task))
        {
            return 1f;
        }

        if (task == null)
        {
            return 0f;
        }

        var progress = task.Progress;
        if (progress >= 1f)
        {
            m_interestedTasks.Remove(id);
        }

        return progress;
    }

    public void DeleteInterestedTask(int id)
    {
        if (id > 0)
        {
            m_interestedTasks.Remove(id);
        }
    }

    private int Capacity(int level) => level == (int)DownloadPriority.Solo ? 1 : m_maxTaskCnt;

    private bool HigherLevelRuns(int level)
    {
        for (var i = level + 1; i < LevelCount; i++)
        {
            if (m_workingTasks[i].Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A task's failure is logged and never stops the queue.</summary>
    private static void Call(DownloadTask task, TaskCall call)
    {
        try
        {
            switch (call)
            {
                case TaskCall.Start:
                    task.Start();
                    break;
                case TaskCall.Pause:
                    task.Pause(true);
                    break;
                case TaskCall.Resume:
                    task.Pause(false);
                    break;
                case TaskCall.Update:
                    task.Update();
                    break;
                case TaskCall.Stop:
                    task.Stop();
                    break;
                case TaskCall.Report:
                    task.OnFinish();
                    break;
            }
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }
}
