namespace Base;

/// <summary>
/// The download queue, as far as resource management uses it: tasks moved on once per frame by the game root (and
/// by a synchronous load that waits for a package), the registry of download paths in progress, the ids of tasks
/// that Lua follows, and stopping everything for a relaunch. Tasks fetch through <see cref="Source"/>, which stands
/// in for the ranged big-file downloads of the self-update until they are built; without one every package task
/// fails, logged. Main thread, except the registry, which any thread may ask.
/// </summary>
public sealed class DownloadManager : Singleton<DownloadManager>
{
    private readonly HashSet<string> m_downloadingPaths = new(StringComparer.Ordinal);
    private readonly List<DownloadTask> m_tasks = [];
    private readonly Dictionary<int, DownloadTask?> m_interestedTasks = [];

    /// <summary>Where package tasks fetch package files from.</summary>
    public IPackageSource? Source { get; set; }

    /// <summary>
    /// The id Lua sets just before a load to follow the progress of the download that load may start; the next
    /// asset request consumes it.
    /// </summary>
    public int currentInterestedTaskId { get; set; }

    /// <summary>True when <paramref name="path"/> was not registered before and now is.</summary>
    public bool RegisterDownloading(string path)
    {
        lock (m_downloadingPaths)
        {
            return m_downloadingPaths.Add(path);
        }
    }

    public void UnregisterDownloading(string path)
    {
        lock (m_downloadingPaths)
        {
            m_downloadingPaths.Remove(path);
        }
    }

    public bool IsDownloading(string path)
    {
        lock (m_downloadingPaths)
        {
            return m_downloadingPaths.Contains(path);
        }
    }

    /// <summary>Queues a task; it makes its first step at the next update.</summary>
    public void StartTask(DownloadTask task, DownloadPriority priority, bool superSolo)
    {
        task.Priority = priority;
        m_tasks.Add(task);
    }

    /// <summary>Moves every running task on by one step and forgets the ones that ended.</summary>
    public void Update()
    {
        foreach (var task in m_tasks.ToArray())
        {
            task.Tick();
        }

        m_tasks.RemoveAll(task => task.IsDone);
    }

    /// <summary>Stops every task; each reports its end as stopped.</summary>
    public void StopAll()
    {
        var tasks = m_tasks.ToArray();
        m_tasks.Clear();
        foreach (var task in tasks)
        {
            task.Stop();
        }
    }

    /// <summary>Follows a task under the id Lua chose; ids of 0 or less are ignored.</summary>
    public void UpdateInterestedTask(int id, DownloadTask? task)
    {
        if (id > 0)
        {
            m_interestedTasks[id] = task;
        }
    }

    public void DeleteInterestedTask(int id) => m_interestedTasks.Remove(id);

    /// <summary>The task followed under <paramref name="id"/>, or null (also while its download has not started).</summary>
    public DownloadTask? GetInterestedTask(int id) => m_interestedTasks.GetValueOrDefault(id);
}
