using System.Collections;

namespace Base;

public sealed partial class SelfUpdateManager
{
    /// <summary>Seconds between two signals to the path-saving thread while packages arrive.</summary>
    public const int SaveIntervalSeconds = 6;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly ResourceUpdateGroup[] m_needUpdateResourceGroups = new ResourceUpdateGroup[k_updateGroupCount];
    private int m_currentUpdateGroupIndex;
    private bool m_enableInGameUpdate;
    private List<ResourcePackage> m_currDownloads = [];
    private volatile DownloadTask? _currentDownloader;
    private DateTimeOffset _lastSaveTime;
#pragma warning restore IDE1006

    // The size of the running group that had arrived before its task started: a retried group's task fetches only
    // the rest, and its progress counts on from there.
    private long m_groupDoneBefore;

    /// <summary>State 8: downloads the update groups one after another, or resumes the paused group task.</summary>
    public void DownloadServerResource()
    {
        if (_currentDownloader is { } running)
        {
            running.Pause(false);
            StartNetworkWatch(running);
            return;
        }

        StartIntermediumSaveThread();
        DownloadManager.Instance.ClearDownloaded();
        _lastSaveTime = Clock.GetUtcNow();
        s_finalPathsWrote = false;
        m_currentUpdateGroupIndex = 0;
        var list = GetFirstUsableUpdateGroup();
        if (Overridden())
        {
            return;
        }

        if (list == null)
        {
            FinishUpdate();
            return;
        }

        StartGroup(list);
    }

    /// <summary>Lua, after its hook held the update: starts the next group that has packages.</summary>
    public void DownloadNextUpdateGroup()
    {
        if (_currentDownloader != null)
        {
            Debugger.LogWarning("SelfUpdateManager.DownloadNextUpdateGroup: group " + m_currentUpdateGroupIndex + " is still downloading");
            return;
        }

        if (GetFirstUsableUpdateGroup() is { } list)
        {
            StartGroup(list);
        }
    }

    /// <summary>Lua hands control back after its hook: restart, allow entering early, or finish.</summary>
    public void OnBehaviourOverridingOver()
    {
        if (IsExplicitGroup(m_currentUpdateGroupIndex))
        {
            return;
        }

        if (_needRestart)
        {
            _currentDownloader = null;
            DownloadManager.Instance.StopAll();
            SaveFinalResourcePaths();
            CopyServerResourceList();
            ChangeCurrentUpdateState(UpdateState.RestartClient, false, null);
            _needRestart = false;
            return;
        }

        if (GetFirstUsableUpdateGroup() != null)
        {
            EnableAdvanceEntering();
            return;
        }

        FinishUpdate();
    }

    /// <summary>Lua enters play before the in-game groups are done: the table so far and the new list take effect.</summary>
    public void AdvanceEnter()
    {
        if (!m_isAdvanceEnteringEnabled)
        {
            return;
        }

        Dictionary<string, string> snapshot;
        lock (m_newPathsLock)
        {
            snapshot = new Dictionary<string, string>(m_newPaths, StringComparer.Ordinal);
        }

        lock (s_saveThreadLock)
        {
            if (!s_finalPathsWrote)
            {
                WritePaths(ResourceManager.DataPath + ResourceFileNames.PackagePaths, snapshot);
            }
        }

        CopyServerResourceList();
        ResourceManager.Instance.LoadResourceList();
        if (m_onAdvanceEntering is { } entering)
        {
            Guard(entering);
        }
    }

    /// <summary>The size of group <paramref name="groupIndex"/>; the sum over the three groups for a negative index.</summary>
    public long GetSizeInUpdateGroup(int groupIndex)
    {
        if (groupIndex < 0)
        {
            return m_needUpdateResourceGroups.Sum(g => g.size);
        }

        return groupIndex < k_updateGroupCount ? m_needUpdateResourceGroups[groupIndex].size : 0;
    }

    /// <summary>The packages still to fetch in group <paramref name="groupIndex"/>; the sum for a negative index.</summary>
    public int GetCountInUpdateGroup(int groupIndex)
    {
        if (groupIndex < 0)
        {
            var sum = 0;
            for (var i = 0; i < k_updateGroupCount; i++)
            {
                sum += GetCountInUpdateGroup(i);
            }

            return sum;
        }

        if (groupIndex >= k_updateGroupCount)
        {
            return 0;
        }

        var list = m_needUpdateResourceGroups[groupIndex].resources;
        lock (list)
        {
            return list.Count;
        }
    }

    public float GetDownloadedSizeInUpdateGroup(int groupIndex) =>
        groupIndex is >= 0 and < k_updateGroupCount
            ? m_needUpdateResourceGroups[groupIndex].progress * m_needUpdateResourceGroups[groupIndex].size
            : 0f;

    /// <summary>A copy of the packages still to fetch in the group, taken under its lock; none outside 0 to 2.</summary>
    public List<ResourcePackage>? GetResourcesInUpdateGroup(int groupIndex)
    {
        if (groupIndex is < 0 or >= k_updateGroupCount)
        {
            return null;
        }

        var list = m_needUpdateResourceGroups[groupIndex].resources;
        lock (list)
        {
            return [.. list];
        }
    }

    /// <summary>From the current group on, the first with packages, which becomes the current one; none past group 2.</summary>
    public List<ResourcePackage>? GetFirstUsableUpdateGroup()
    {
        while (m_currentUpdateGroupIndex < k_updateGroupCount && GetCountInUpdateGroup(m_currentUpdateGroupIndex) == 0)
        {
            m_currentUpdateGroupIndex++;
        }

        return m_currentUpdateGroupIndex < k_updateGroupCount ? m_needUpdateResourceGroups[m_currentUpdateGroupIndex].resources : null;
    }

    /// <summary>The progress of group <paramref name="groupIndex"/> and its size, in the shared progress record.</summary>
    public UpdateProgress GetGroupProgress(int groupIndex)
    {
        if (groupIndex is < 0 or >= k_updateGroupCount)
        {
            Debugger.LogWarning("SelfUpdateManager.GetGroupProgress: there is no group " + groupIndex);
            _currentProgress.Progress = 0f;
            _currentProgress.TotalSize = 0;
            return _currentProgress;
        }

        _currentProgress.Progress = m_needUpdateResourceGroups[groupIndex].progress;
        _currentProgress.TotalSize = m_needUpdateResourceGroups[groupIndex].size;
        return _currentProgress;
    }

    /// <summary>Progress of the explicit part (0), the in-game part (1) or everything (any other), in the shared record.</summary>
    public UpdateProgress GetTotalProgress(int progressType)
    {
        var current = GetDownloadedSizeInUpdateGroup(m_currentUpdateGroupIndex);
        var currentIsExplicit = IsExplicitGroup(m_currentUpdateGroupIndex);
        double done;
        long total;
        switch (progressType)
        {
            case 0:
                total = m_updateInfos[0].totalSize;
                done = (currentIsExplicit ? current : 0) + m_updateInfos[0].downloadedSize;
                break;
            case 1:
                total = m_updateInfos[1].totalSize;
                done = (currentIsExplicit ? 0 : current) + m_updateInfos[1].downloadedSize;
                break;
            default:
                total = m_updateInfos[0].totalSize + m_updateInfos[1].totalSize;
                done = current + m_updateInfos[0].downloadedSize + m_updateInfos[1].downloadedSize;
                break;
        }

        _currentProgress.TotalSize = total;
        _currentProgress.Progress = total <= 0 ? 1f : (float)Math.Clamp(done / total, 0, 1);
        return _currentProgress;
    }

    public void InitUpdateGroups()
    {
        for (var i = 0; i < k_updateGroupCount; i++)
        {
            m_needUpdateResourceGroups[i] = new ResourceUpdateGroup([]);
        }
    }

    /// <summary>Empties every group's list and sets its size and progress to 0.</summary>
    public void ResetUpdateGroups()
    {
        for (var i = 0; i < k_updateGroupCount; i++)
        {
            ref var group = ref m_needUpdateResourceGroups[i];
            lock (group.resources)
            {
                group.resources.Clear();
                group.size = 0;
                group.progress = 0f;
            }
        }
    }

    /// <summary>A repair fetches everything before play: groups 1 and 2 join group 0.</summary>
    public void MergeUpdateGroups()
    {
        ref var first = ref m_needUpdateResourceGroups[0];
        for (var i = 1; i < k_updateGroupCount; i++)
        {
            ref var group = ref m_needUpdateResourceGroups[i];
            lock (group.resources)
            {
                first.resources.AddRange(group.resources);
                first.size += group.size;
                group.resources.Clear();
                group.size = 0;
            }
        }
    }

    /// <summary>Any thread. Nothing happens for a group index outside 0 to 2.</summary>
    public void AppendResourceToUpdateGroup(ResourcePackage package, int groupIndex)
    {
        if (groupIndex is < 0 or >= k_updateGroupCount)
        {
            return;
        }

        ref var group = ref m_needUpdateResourceGroups[groupIndex];
        lock (group.resources)
        {
            group.resources.Add(package);
            group.size += package.Size;
        }
    }

    /// <summary>Starts one group's download: a package download task on the queue and the network watch.</summary>
    public void DoConcurrentDownload(List<ResourcePackage> list, int priority)
    {
        m_currDownloads = list;
        var group = m_needUpdateResourceGroups[m_currentUpdateGroupIndex];
        List<ResourcePackage> packages;
        lock (list)
        {
            packages = [.. list];
        }

        m_groupDoneBefore = Math.Max(0, group.size - packages.Sum(p => (long)p.Size));
        ResourceDownloadTask? task = null;
        task = new ResourceDownloadTask(packages, () => OnDownloadTaskFinished(task!), OnDownloadTaskProgress, OnDownloadSingleFile);
        _currentDownloader = task;
        var host = (Engine.Core.Behaviour?)GameClient.Instance ?? DownloaderHost.Instance;
        host?.StartRoutine(StartDownloadingNetwork(task, (DownloadPriority)priority));
        StartNetworkWatch(task);
    }

    /// <summary>The running group's progress, as a share of the whole group; tells Lua.</summary>
    public void OnDownloadTaskProgress(float progress)
    {
        if (m_currentUpdateGroupIndex >= k_updateGroupCount)
        {
            return;
        }

        ref var group = ref m_needUpdateResourceGroups[m_currentUpdateGroupIndex];
        var value = group.size <= 0 ? progress : (m_groupDoneBefore + ((double)progress * (group.size - m_groupDoneBefore))) / group.size;
        group.progress = float.IsFinite((float)value) ? (float)Math.Clamp(value, 0, 1) : 0f;
        NotifyProgress();
    }

    /// <summary>A package of the running group arrived: its path is recorded and the saver woken at most every 6 s.</summary>
    public void OnDownloadSingleFile(string key)
    {
        if (m_newResources?.TryGetValue(key, out var package) != true)
        {
            return;
        }

        var path = ResourceManager.Instance.packagePathProvider.ComposeDownloadPackagePath(package);
        if (path != null && File.Exists(path))
        {
            SafeSetResourcePath(key, path);
            var list = m_currDownloads;
            lock (list)
            {
                list.Remove(package);
            }
        }

        var now = Clock.GetUtcNow();
        if (_currentDownloader != null && now - _lastSaveTime >= TimeSpan.FromSeconds(SaveIntervalSeconds))
        {
            _lastSaveTime = now;
            SignalSaver();
        }
    }

    private bool IsExplicitGroup(int groupIndex) => groupIndex < s_explicitGroupCount;

    private DownloadPriority PriorityOf(int groupIndex) =>
        IsExplicitGroup(groupIndex) ? DownloadPriority.Solo : DownloadPriority.Normal;

    private bool Overridden()
    {
        if (m_behaviourOverrider is not { } overrider)
        {
            return false;
        }

        try
        {
            return overrider(m_currentUpdateGroupIndex, s_explicitGroupCount);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
            return false;
        }
    }

    private void StartGroup(List<ResourcePackage> list)
    {
        OnDownloadTaskProgress(0f);
        DoConcurrentDownload(list, (int)PriorityOf(m_currentUpdateGroupIndex));
        if (!IsExplicitGroup(m_currentUpdateGroupIndex))
        {
            EnableAdvanceEntering();
        }
    }

    private void EnableAdvanceEntering()
    {
        if (m_isAdvanceEnteringEnabled)
        {
            return;
        }

        m_isAdvanceEnteringEnabled = true;
        if (m_onAdvanceEnteringEnabled is { } enabled)
        {
            Guard(() => enabled(true));
        }
    }

    private void FinishUpdate()
    {
        SaveFinalResourcePaths();
        CopyServerResourceList();
        ResourceManager.Instance.LoadResourceList();
        m_newResources = null;
        ChangeCurrentUpdateState(_needReload ? UpdateState.ReloadConfigs : UpdateState.UpdateFinish, true, null);
        m_isAdvanceEnteringEnabled = false;
        if (m_onAdvanceEnteringEnabled is { } enabled)
        {
            Guard(() => enabled(false));
        }
    }

    /// <summary>The group's task ended: the packages left fail the state with 0, else the next group starts or the update ends.</summary>
    private void OnDownloadTaskFinished(DownloadTask task)
    {
        if (task != _currentDownloader || task.Stopped)
        {
            return;
        }

        _currentDownloader = null;
        var left = m_currDownloads;
        int count;
        lock (left)
        {
            count = left.Count;
        }

        if (count > 0)
        {
            Fail(0, count + " packages of group " + m_currentUpdateGroupIndex + " were not delivered");
            return;
        }

        ref var finished = ref m_needUpdateResourceGroups[m_currentUpdateGroupIndex];
        finished.progress = 1f;
        m_updateInfos[IsExplicitGroup(m_currentUpdateGroupIndex) ? 0 : 1].downloadedSize += finished.size;
        m_currentUpdateGroupIndex++;
        var next = GetFirstUsableUpdateGroup();
        _needRestart = _needRestart || IsRepair;
        if (Overridden())
        {
            return;
        }

        if (_needRestart)
        {
            SaveFinalResourcePaths();
            CopyServerResourceList();
            ChangeCurrentUpdateState(UpdateState.RestartClient, false, null);
            _needRestart = false;
            return;
        }

        if (next == null)
        {
            FinishUpdate();
            return;
        }

        StartGroup(next);
    }

    private IEnumerator StartDownloadingNetwork(DownloadTask task, DownloadPriority priority)
    {
        yield return null;
        if (_currentDownloader == task && !task.Stopped)
        {
            DownloadManager.Instance.StartDownloadTask(task, priority, true);
        }
    }

    private void StartNetworkWatch(DownloadTask task)
    {
        var host = (Engine.Core.Behaviour?)GameClient.Instance ?? DownloaderHost.Instance;
        host?.StartRoutine(CheckDownloadingNetWork(task));
    }

    /// <summary>Every frame while the group's task runs: a lost network fails the state with 1 and pauses the task.</summary>
    private IEnumerator CheckDownloadingNetWork(DownloadTask task)
    {
        while (_currentDownloader == task)
        {
            if (NetworkHelper.GetNetWorkType() != NetworkHelper.NetworkType.NT_NONE)
            {
                yield return null;
                continue;
            }

            Fail(1, "the network went away while group " + m_currentUpdateGroupIndex + " downloaded");
            task.Pause(true);
            yield break;
        }
    }
}
