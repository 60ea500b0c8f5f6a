/*
 * Compares a freshly loaded package list with the catalogue in use and decides which packages must
 * be downloaded. A comparison runs as two passes over TraverseInThread: Discard drops packages the
 * new list lacks, and its completion callback starts Examine, which settles a path or an update
 * group for each package in the new list. Both passes write the path table m_newPaths, which is
 * guarded by m_newPathsLock. When the second pass ends, OnComparisonFinished saves that table and
 * moves the update to its next state: downloading, restarting or finished.
 */
using Engine.Core;
using QK.Resource;

namespace Base;

public sealed partial class SelfUpdateManager
{
    private const string RestartTrigger = "Install/Unpackage/Lua.bin";
    private const string ReloadTrigger = "Install/Unpackage/Data";

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private ResourcePackageContainer? m_newResources;
    private TraverseInThread<KeyValuePair<string, ResourcePackage>>? m_traverse;
    /// <summary>
    /// Both flags are set by Examine during the traversal and read later, when a group's download
    /// ends, hence volatile. Restart is tested there before reload, so it wins when both are set.
    /// </summary>
    private volatile bool _needRestart;
    private volatile bool _needReload;
#pragma warning restore IDE1006

    private string m_versionStr = string.Empty;
    private bool m_repair;
    private uint m_wantedOptional;
    private int m_discarded;
    private int m_removedPaths;
    private int m_toDelete;
    private int m_deleted;

    /// <summary>State 5: the local list against the files there are.</summary>
    public void CheckLocalResource()
    {
        if (!LoadNewResources(ResourceManager.DataPath + ResourceFileNames.Catalogue, "local"))
        {
            return;
        }

        StartComparison();
    }

    /// <summary>State 7: the server's list against the local one.</summary>
    public void CompareServerResource()
    {
        if (!LoadNewResources(WritablePath + ResourceFileNames.Catalogue, "server"))
        {
            return;
        }

        StartComparison();
    }

    /// <summary>First pass: the packages the new list no longer has lose their path, and their downloaded file.</summary>
    public void NeedDownloadResource()
    {
        m_discarded = m_removedPaths = m_toDelete = m_deleted = 0;
        var catalogue = ResourceManager.Instance.resourceContainer?.dict ?? [];
        // The callback compares this copy with m_generation and drops its result if the number has
        // moved on. The comparison comes first, so a stale callback returns before PassSucceeded
        // can clear the m_traverse of a newer run.
        var generation = m_generation;
        m_traverse = new TraverseInThread<KeyValuePair<string, ResourcePackage>>(catalogue, catalogue.Count, Discard, () =>
        {
            if (generation != m_generation || !PassSucceeded())
            {
                return;
            }

            Debugger.Log(string.Format("discard packages: {0} remove paths: {1}", m_discarded, m_removedPaths), true);
            Debugger.Log(string.Format("to delete: {0} actual delete: {1}", m_toDelete, m_deleted), true);
            NeedDownloadResource2();
        });
    }

    /// <summary>Second pass: what each package of the new list needs, sorted into the update groups.</summary>
    public void NeedDownloadResource2()
    {
        m_repair = IsRepair;
        Debugger.Log("isFixGameClient : " + (m_repair ? "True" : "False"), true);
        m_enableInGameUpdate = !m_repair;
        var state = StoredSettings.GetInt(ResourceManager.OptionalStateKey, 0);
        Debugger.Log("resource state : " + state, true);
        // Shifts the stored choice onto the optional bits of ResourceType: a stored 3 becomes 48,
        // so packages whose Type has bit 16 or 32 count as wanted. A stored 0 wants none.
        m_wantedOptional = (uint)state << 4;
        ResetUpdateGroups();
        var packages = m_newResources!.dict;
        var generation = m_generation;
        m_traverse = new TraverseInThread<KeyValuePair<string, ResourcePackage>>(packages, packages.Count, Examine, () =>
        {
            if (generation == m_generation && PassSucceeded())
            {
                OnComparisonFinished();
            }
        });
    }

    /// <summary>
    /// Returns false only after calling Fail, so callers just return. On failure m_newResources
    /// keeps its former value.
    /// </summary>
    private bool LoadNewResources(string path, string which)
    {
        ResourcePackageContainer? container = null;
        try
        {
            container = ResourcePackageContainer.LoadResourcePackages(path, null, true);
        }
        catch (InvalidDataException ex)
        {
            Debugger.LogError("SelfUpdateManager: the " + which + " list is damaged: " + ex.Message);
        }

        // The pattern rejects both null and an empty container. An empty list must not get
        // through, because Discard would then treat every package in the catalogue as dropped.
        if (container is not { Count: > 0 })
        {
            Fail(0, "the " + which + " list " + path + " is missing or holds no packages");
            return false;
        }

        m_newResources = container;
        Debugger.Log(which + " resource count : " + container.Count, true);
        return true;
    }

    private void StartComparison()
    {
        // The saved table is loaded and completed before it is swapped in under the lock. The
        // streaming path is set on each run, replacing whatever the saved table held for that key.
        var paths = LoadPackagePaths(ResourceManager.DataPath + ResourceFileNames.PackagePaths);
        paths[ProductPackagePathProvider.k_keyStreamingPath] = StreamingAssetLoad.StreamingAssetsPath;
        lock (m_newPathsLock)
        {
            m_newPaths = paths;
        }

        Debugger.Log("package path count: " + paths.Count, true);
        NeedDownloadResource();
    }

    /// <summary>Forgets the finished pass; a pass in which an action failed fails the state with 0.</summary>
    private bool PassSucceeded()
    {
        var failed = m_traverse?.Failed ?? false;
        m_traverse = null;
        if (failed)
        {
            Fail(0, "the comparison of the package lists failed; see the errors before");
        }

        return !failed;
    }

    private void Discard(KeyValuePair<string, ResourcePackage> item)
    {
        var (key, package) = item;
        if (m_newResources!.ContainsKey(key))
        {
            return;
        }

        // Interlocked keeps the counts exact if packages are handled concurrently; they only feed
        // the log lines written when the pass ends.
        Interlocked.Increment(ref m_discarded);
        if (SafeSetResourcePath(key, null))
        {
            Interlocked.Increment(ref m_removedPaths);
        }

        var provider = ResourceManager.Instance.packagePathProvider;
        var path = provider.GetPackagePath(package);
        // A path equal to the built-in one belongs to the installed game and is left alone; only a
        // file stored elsewhere is deleted.
        if (!string.IsNullOrEmpty(path) && path != provider.GetBuiltinPackagePath(package))
        {
            Interlocked.Increment(ref m_toDelete);
            if (SafeDeleteFile(path))
            {
                Interlocked.Increment(ref m_deleted);
            }
        }
    }

    private void Examine(KeyValuePair<string, ResourcePackage> item)
    {
        var (key, package) = item;
        var manager = ResourceManager.Instance;
        var provider = manager.packagePathProvider;
        var fileName = provider.ComposePackageFileName(package);
        if (fileName == null)
        {
            return;
        }

        var localPath = ResourceManager.DataPath + fileName;
        // The installed build already holds this package with the same CRC, so its own file is
        // used. A downloaded copy is then redundant and is deleted, and the package joins no
        // group.
        if (manager.StreamingResourceList is { } builtin && builtin.TryGetValue(key, out var installed) && installed.Crc == package.Crc
            && provider.GetBuiltinPackagePath(installed) is { Length: > 0 } builtinPath)
        {
            if (File.Exists(localPath))
            {
                SafeDeleteFile(localPath);
            }

            SafeSetResourcePath(key, builtinPath);
            return;
        }

        var wanted = (package.Type & (ResourceType)m_wantedOptional) != 0;
        var expected = package.Crc;
        // Zero stands for "no usable file". It stays zero unless a branch below finds one, and so
        // differs from a nonzero expected CRC and leads on to the download decision.
        uint actual = 0;
        if (m_repair)
        {
            if (File.Exists(localPath))
            {
                // A repair computes the CRC from the file itself, so damaged content shows as a
                // mismatch. The normal run below reads no content: it takes the catalogue's CRC,
                // provided the file exists at the path the provider gives.
                actual = FileHelper.GetFileCrc(localPath);
            }
            else if (package.IsOptional && !wanted)
            {
                // An absent optional package that nobody wants is correct as it is: expected and
                // actual are both 0, so the check below records an empty path and queues nothing.
                expected = 0;
            }
        }
        else if (manager.resourceContainer is { } current && current.TryGetValue(key, out var known)
            && provider.GetPackagePath(known) == localPath && File.Exists(localPath))
        {
            actual = known.Crc;
        }

        if (actual == expected)
        {
            SafeSetResourcePath(key, actual == 0 ? string.Empty : localPath);
            return;
        }

        var necessary = ResourceManager.IsResourcePackageNecessary(package);
        // Optional packages never reach the restart and reload checks. A wanted one is queued in
        // group 2 if necessary; an unwanted one gets an empty path instead of null and loses its
        // outdated file.
        if (package.IsOptional)
        {
            if (wanted)
            {
                SafeSetResourcePath(key, null);
                if (necessary)
                {
                    AppendResourceToUpdateGroup(package, 2);
                }
            }
            else
            {
                SafeSetResourcePath(key, string.Empty);
                if (File.Exists(localPath))
                {
                    SafeDeleteFile(localPath);
                }
            }

            return;
        }

        SafeSetResourcePath(key, null);
        // GroupOf may give -1, which AppendResourceToUpdateGroup ignores, so such a package has
        // its path cleared but is not downloaded.
        AppendResourceToUpdateGroup(package, GroupOf(package, necessary));
        if (package.IsInstall)
        {
            _needRestart = true;
            return;
        }

        foreach (var resource in package.Resources)
        {
            if (resource.Path.Contains(RestartTrigger, StringComparison.Ordinal))
            {
                _needRestart = true;
            }
            else if (resource.Path.Contains(ReloadTrigger, StringComparison.Ordinal))
            {
                _needReload = true;
            }
        }
    }

    /// <summary>The group of a package that is not optional; −1, none, for one the current language does not need.</summary>
    private static int GroupOf(ResourcePackage package, bool necessary) =>
        package.IsInstall ? 0
        : !necessary ? -1
        : package.IsNovice ? 0
        : package.IsVital ? 1
        : 2;

    private void OnComparisonFinished()
    {
        var count = GetCountInUpdateGroup(-1);
        Debugger.Log("need download count: " + count, true);
        Dictionary<string, string> snapshot;
        lock (m_newPathsLock)
        {
            // Copied under the lock so that the file can be written without holding it.
            snapshot = new Dictionary<string, string>(m_newPaths, StringComparer.Ordinal);
        }

        Debugger.Log("new paths count: " + snapshot.Count, true);
        WritePaths(ResourceManager.DataPath + ResourceFileNames.PackagePaths, snapshot);
        if (count == 0)
        {
            // Nothing to fetch, so the new list takes effect at once. It is copied before
            // LoadResourceList runs, the same order FinishUpdate keeps.
            CopyServerResourceList();
            ResourceManager.Instance.LoadResourceList();
            m_newResources = null;
            if (m_repair)
            {
                ChangeCurrentUpdateState(UpdateState.RestartClient, false, null);
            }
            else
            {
                ChangeCurrentUpdateState(UpdateState.UpdateFinish, true, null);
            }

            return;
        }

        if (!m_enableInGameUpdate)
        {
            // Only a repair gets here. Merging must precede the sums below, since it moves the
            // sizes of groups 1 and 2 into group 0.
            MergeUpdateGroups();
        }

        long explicitSize = 0;
        long inGameSize = 0;
        for (var i = 0; i < k_updateGroupCount; i++)
        {
            // With one explicit group and sizes 10, 20 and 30, the explicit total is 10 and the
            // in-game total 50; after a merge they are 60 and 0. GetTotalProgress divides by these
            // totals.
            if (IsExplicitGroup(i))
            {
                explicitSize += m_needUpdateResourceGroups[i].size;
            }
            else
            {
                inGameSize += m_needUpdateResourceGroups[i].size;
            }
        }

        m_updateInfos[0] = new InnerUpdateInfo { totalSize = explicitSize };
        m_updateInfos[1] = new InnerUpdateInfo { totalSize = inGameSize };
        ChangeCurrentUpdateState(UpdateState.DownloadServerResource, false, new object[] { explicitSize, m_enableInGameUpdate });
    }
}
