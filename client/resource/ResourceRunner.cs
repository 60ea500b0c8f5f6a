using System.Collections;
using Engine.Assets;
using Engine.Core;
using QK.Core;

namespace Base;

/// <summary>
/// Runs every asynchronous resource load: at most <see cref="maxConcurrentAsyncLoading"/> load routines at once, the
/// others waiting in three queues by priority (2 most urgent). Caches the templates of scene objects under handles
/// with reference counts, makes at most <see cref="maxInstatiationPerFrame"/> instances a frame, tags each with a
/// <see cref="PrefabReference"/>, and drives the bundle unloading tick once per frame. Every callback is called at most
/// once per request, on the main thread, guarded by <see cref="SafeCallback"/>.
/// </summary>
public sealed class ResourceRunner : OrrelSingleton<ResourceRunner>
{
    public const int k_asyncLoadingPriorityRange = 3;
    public const int k_asyncLoadingPriorityDefault = 1;

    private const int PoolCapacity = 10;
    private const int PoolMaximum = 10000;

    private readonly List<Queue<IEnumerator>> m_waitingQueues = [];
    private readonly Dictionary<string, PrefabCacheEntry> m_prefabCache = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, PrefabCacheEntry> m_handleToPrefabCache = [];
    private readonly List<Queue<InstantiationTask>> m_instantiationTasks = [];
    private readonly List<InstantiationTask> m_pendingInstantiationTasks = [];
    private readonly ObjectPool<PrefabCacheEntry> m_prefabCacheEntryPool = new(
        () => new PrefabCacheEntry(), onRelease: entry => entry.Reset(string.Empty, 0), defaultCapacity: PoolCapacity, maxSize: PoolMaximum);

    private readonly ObjectPool<InstantiationTask> m_instantiationTaskPool = new(
        () => new InstantiationTask(), onRelease: task => task.Clear(), defaultCapacity: PoolCapacity, maxSize: PoolMaximum);

    private readonly Action m_slotFreed;

    private int m_asyncLoadingMax = 32;
    private int m_asyncLoadingCount;
    private int m_maxInstantiationPerFrame = 16;
    private uint m_currPrefabHandle;

    public ResourceRunner() => m_slotFreed = SlotFreed;

    /// <summary>Most load routines running at once.</summary>
    public int maxConcurrentAsyncLoading
    {
        get => m_asyncLoadingMax;
        set => m_asyncLoadingMax = value;
    }

    /// <summary>Load routines running now.</summary>
    public int currentAsyncLoadingCount => m_asyncLoadingCount;

    /// <summary>Most instances made per frame.</summary>
    public int maxInstatiationPerFrame
    {
        get => m_maxInstantiationPerFrame;
        set => m_maxInstantiationPerFrame = value;
    }

    /// <summary>Has no effect.</summary>
    public bool logEnabled
    {
        set { }
    }

    /// <summary>Has no effect.</summary>
    public bool isNovice
    {
        set { }
    }

    /// <summary>
    /// Calls <paramref name="callback"/> with <paramref name="result"/>; an exception it throws is logged as
    /// "ResourceRunner.SafeCallback: " + its message and goes no further.
    /// </summary>
    public static void SafeCallback(Action<object?>? callback, object? result)
    {
        try
        {
            callback?.Invoke(result);
        }
        catch (Exception ex)
        {
            Debugger.LogError("ResourceRunner.SafeCallback: " + ex.Message);
        }
    }

    /// <summary>
    /// Loads a resource by name, or one sub-asset by name ":" sub-asset name. A scene-object load gives a new instance
    /// of the cached template; any other type the asset. A name the catalogue does not hold answers null before this
    /// returns; a negative priority is the default one.
    /// </summary>
    public void LoadResourceAsync(string key, Type type, int priority, Action<object?>? callback)
    {
        ResourceLoader.InterpretAssetKey(key, out var name, out var subAssetName);
        var record = ResourceManager.Instance.GetResourceData(ref name);
        if (record?.Package == null)
        {
            SafeCallback(callback, null);
            return;
        }

        if (priority < 0)
        {
            priority = k_asyncLoadingPriorityDefault;
        }

        if (type == typeof(SceneObject))
        {
            RequestInstance(CacheKey(name, subAssetName), subAssetName, priority, callback, record);
        }
        else
        {
            RequestAsset(record, subAssetName, type, priority, callback);
        }
    }

    /// <summary>A new instance of the handle's template, which gains a reference; null when it has none alive.</summary>
    public SceneObject? InstantiateFromCache(uint handle)
    {
        if (!m_handleToPrefabCache.TryGetValue(handle, out var entry) || entry.prefab is not { IsAlive: true } template)
        {
            return null;
        }

        entry.referenceCount++;
        return MakeInstance(template, entry);
    }

    /// <summary>Adds a reference of the caller's own to the handle's template; unknown handles are ignored.</summary>
    public void IncreasePrefabReference(uint handle)
    {
        if (m_handleToPrefabCache.TryGetValue(handle, out var entry) && entry.prefab != null)
        {
            entry.referenceCount++;
            entry.extraReferences++;
        }
    }

    /// <summary>
    /// Gives back a reference taken with <see cref="IncreasePrefabReference"/>; the template goes once nothing refers
    /// to it. The references of live instances are theirs to give back when they are destroyed, so a decrease without
    /// such a reference is logged and changes nothing.
    /// </summary>
    public void DecreasePrefabReference(uint handle)
    {
        if (!m_handleToPrefabCache.TryGetValue(handle, out var entry) || entry.prefab == null)
        {
            return;
        }

        if (entry.extraReferences <= 0)
        {
            Debugger.LogWarning("DecreasePrefabReference: handle " + handle + " holds no reference of its own; its "
                + entry.referenceCount + " references belong to instances, which give them back when destroyed");
            return;
        }

        entry.extraReferences--;
        Release(entry);
    }

    /// <summary>
    /// The synchronous instance load's look into the cache: true when the key's template is still loading (the caller
    /// refuses). Otherwise false, with a new instance when the template is cached and alive; a template that was
    /// destroyed leaves the cache, so the caller loads it again.
    /// </summary>
    public bool TryInstantiateFromCache(string key, out SceneObject? instance)
    {
        instance = null;
        if (!m_prefabCache.TryGetValue(key, out var entry))
        {
            return false;
        }

        if (entry.prefab == null)
        {
            return true;
        }

        if (!entry.prefab.IsAlive)
        {
            Retire(entry);
            return false;
        }

        entry.referenceCount++;
        instance = MakeInstance(entry.prefab, entry);
        return false;
    }

    /// <summary>A new cache entry for the template with one instance; null when there is no template or the key has an entry.</summary>
    public SceneObject? InstantiateSync(string key, SceneObject? template)
    {
        if (template == null || m_prefabCache.ContainsKey(key))
        {
            return null;
        }

        var entry = NewEntry(key);
        entry.prefab = template;
        entry.referenceCount = 1;
        return MakeInstance(template, entry);
    }

    /// <summary>
    /// The reset for a relaunch: queued loads and instantiations are dropped (their callbacks never called), running
    /// loads are waited for, then the cache is emptied. Handles keep counting.
    /// </summary>
    public IEnumerator ResetCoroutine()
    {
        foreach (var queue in m_waitingQueues)
        {
            queue.Clear();
        }

        m_waitingQueues.Clear();
        DropInstantiationTasks();
        while (m_asyncLoadingCount > 0)
        {
            yield return null;
        }

        DropInstantiationTasks();
        foreach (var entry in m_prefabCache.Values.Concat(m_handleToPrefabCache.Values).Distinct().ToArray())
        {
            m_prefabCacheEntryPool.Release(entry);
        }

        m_prefabCache.Clear();
        m_handleToPrefabCache.Clear();
    }

    /// <summary>Has no effect.</summary>
    public void PushTag(string tag)
    {
    }

    /// <summary>Has no effect.</summary>
    public void PopTag()
    {
    }

    /// <summary>The reference of a copy of a tagged instance; false when the handle has no live template.</summary>
    internal bool AddInstanceReference(uint handle)
    {
        if (!m_handleToPrefabCache.TryGetValue(handle, out var entry) || entry.prefab is not { IsAlive: true })
        {
            return false;
        }

        entry.referenceCount++;
        return true;
    }

    /// <summary>A tagged instance was destroyed: its reference goes.</summary>
    internal void InstanceDestroyed(uint handle)
    {
        if (m_handleToPrefabCache.TryGetValue(handle, out var entry) && entry.prefab != null)
        {
            Release(entry);
        }
    }

    /// <summary>The cache key of a name (as mapped) and sub-asset: one entry per resource whatever letter case it was asked in.</summary>
    internal static string CacheKey(string name, string? subAssetName) =>
        subAssetName == null ? name.ToLowerInvariant() : name.ToLowerInvariant() + ":" + subAssetName;

    protected override void Update()
    {
        foreach (var task in m_pendingInstantiationTasks)
        {
            QueueOf(m_instantiationTasks, task.priority).Enqueue(task);
        }

        m_pendingInstantiationTasks.Clear();
        var made = 0;
        for (var priority = m_instantiationTasks.Count - 1; priority >= 0 && made < m_maxInstantiationPerFrame; priority--)
        {
            var queue = m_instantiationTasks[priority];
            while (made < m_maxInstantiationPerFrame && queue.TryDequeue(out var task))
            {
                made++;
                var instance = m_handleToPrefabCache.TryGetValue(task.prefabHandle, out var entry) && task.prefab != null
                    ? MakeInstance(task.prefab, entry)
                    : null;
                SafeCallback(task.callback, instance);
                m_instantiationTaskPool.Release(task);
            }
        }

        ResourceManager.Instance.UnloadingRoutine();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        DownloadManager.Instance.StopAll();
        ResourceManager.Instance.packagePathProvider.Tini();
    }

    protected override void OnDestroy()
    {
        m_prefabCacheEntryPool.Clear();
        m_instantiationTaskPool.Clear();
    }

    private static Queue<T> QueueOf<T>(List<Queue<T>> queues, int priority)
    {
        var index = Math.Clamp(priority, 0, k_asyncLoadingPriorityRange - 1);
        while (queues.Count <= index)
        {
            queues.Add(new Queue<T>());
        }

        return queues[index];
    }

    private void RequestInstance(string key, string? subAssetName, int priority, Action<object?>? callback, SingleResource record)
    {
        if (m_prefabCache.TryGetValue(key, out var entry))
        {
            if (entry.prefab == null)
            {
                entry.callbacks.Add(callback);
                entry.priorities.Add(priority);
                return;
            }

            if (entry.prefab.IsAlive)
            {
                EnqueueInstantiation(entry, callback, priority);
                return;
            }

            Retire(entry);
        }

        var loading = NewEntry(key);
        RequestAsset(record, subAssetName, typeof(SceneObject), priority, result => OnTemplate(loading, callback, priority, result));
    }

    private void OnTemplate(PrefabCacheEntry entry, Action<object?>? callback, int priority, object? result)
    {
        var current = m_prefabCache.GetValueOrDefault(entry.path) == entry;
        if (result is not SceneObject { IsAlive: true } template || !current)
        {
            if (result != null)
            {
                ResourceLoader.Unload(entry.path, result);
            }

            var waiting = entry.callbacks.ToArray();
            if (current)
            {
                m_prefabCache.Remove(entry.path);
                m_handleToPrefabCache.Remove(entry.handle);
                m_prefabCacheEntryPool.Release(entry);
            }

            SafeCallback(callback, null);
            foreach (var waiter in waiting)
            {
                SafeCallback(waiter, null);
            }

            return;
        }

        entry.prefab = template;
        entry.referenceCount = 0;
        EnqueueInstantiation(entry, callback, priority);
        for (var i = 0; i < entry.callbacks.Count; i++)
        {
            EnqueueInstantiation(entry, entry.callbacks[i], entry.priorities[i]);
        }

        entry.callbacks.Clear();
        entry.priorities.Clear();
    }

    private void EnqueueInstantiation(PrefabCacheEntry entry, Action<object?>? callback, int priority)
    {
        entry.referenceCount++;
        var task = m_instantiationTaskPool.Get();
        task.prefab = entry.prefab;
        task.prefabHandle = entry.handle;
        task.callback = callback;
        task.priority = Math.Clamp(priority, 0, k_asyncLoadingPriorityRange - 1);
        m_pendingInstantiationTasks.Add(task);
    }

    /// <summary>A copy of the template tagged with the entry's handle; its reference was counted by the caller.</summary>
    private SceneObject? MakeInstance(SceneObject template, PrefabCacheEntry entry)
    {
        var instance = Instantiation.Instantiate(template);
        if (instance == null)
        {
            Release(entry);
            return null;
        }

        instance.AddComponent<PrefabReference>().Tag(entry.handle);
        return instance;
    }

    private PrefabCacheEntry NewEntry(string key)
    {
        var entry = m_prefabCacheEntryPool.Get();
        entry.Reset(key, ++m_currPrefabHandle);
        m_prefabCache.Add(key, entry);
        m_handleToPrefabCache.Add(entry.handle, entry);
        return entry;
    }

    /// <summary>One reference less; at none the entry leaves the cache and its template is given back.</summary>
    private void Release(PrefabCacheEntry entry)
    {
        if (--entry.referenceCount > 0)
        {
            return;
        }

        Retire(entry);
    }

    /// <summary>Takes the entry out of the cache and gives its template back; instances still tagged with its handle no longer count.</summary>
    private void Retire(PrefabCacheEntry entry)
    {
        m_prefabCache.Remove(entry.path);
        m_handleToPrefabCache.Remove(entry.handle);
        if (entry.prefab != null)
        {
            ResourceLoader.Unload(entry.path, entry.prefab);
        }

        m_prefabCacheEntryPool.Release(entry);
    }

    private void RequestAsset(SingleResource record, string? subAssetName, Type type, int priority, Action<object?>? callback)
    {
        var queue = DownloadManager.Instance;
        var interested = queue.currentInterestedTaskId;
        queue.currentInterestedTaskId = 0;
        if (record.Package!.IsOptional)
        {
            queue.UpdateInterestedTask(interested, null);
            RequestOptional(record, subAssetName, type, priority, callback, interested);
            return;
        }

        Run(ResourceLoader.ResourceAsyncLoadingCoroutine(record, subAssetName, type, callback), priority);
    }

    // A method of its own: a closure is made where the method holding it begins, so inside RequestAsset it was made
    // for every load, also for the many that need no download.
    private void RequestOptional(SingleResource record, string? subAssetName, Type type, int priority, Action<object?>? callback, int interested) =>
        Run(ResourceManager.Instance.DownloadingBundleCoroutine(record.Package!, (list, holder) =>
            OnDownloadChecked(list, holder, record, subAssetName, type, priority, callback, interested)), priority);

    private void OnDownloadChecked(List<ResourcePackage>? list, RuntimeAssetBundleHolder holder, SingleResource record,
        string? subAssetName, Type type, int priority, Action<object?>? callback, int interested)
    {
        var queue = DownloadManager.Instance;
        if (list == null)
        {
            queue.DeleteInterestedTask(interested);
            Run(ResourceLoader.ResourceAsyncLoadingCoroutine(record, subAssetName, type, callback), priority);
            return;
        }

        holder.Enter(RuntimeAssetBundleStatus.Downloading);
        var generation = holder.Generation;
        ResourceDownloadTask? task = null;
        task = new ResourceDownloadTask(list, () =>
        {
            if (holder.Generation == generation && !holder.Detached && holder.status == RuntimeAssetBundleStatus.Downloading)
            {
                holder.Exit();
            }

            if (task!.Stopped || !IsAlive)
            {
                SafeCallback(callback, null);
                return;
            }

            ResourceManager.Instance.OnOptionalDownloadingFinished(list);
            Run(ResourceLoader.ResourceAsyncLoadingCoroutine(record, subAssetName, type, callback), priority);
        }, null, null);
        queue.UpdateInterestedTask(interested, task);
        queue.StartDownloadTask(task, (DownloadPriority)Math.Clamp(priority, 0, k_asyncLoadingPriorityRange - 1), superSolo: true);
    }

    /// <summary>Starts the routine now when a slot is free, else queues it by priority.</summary>
    private void Run(IEnumerator routine, int priority)
    {
        if (m_asyncLoadingCount < m_asyncLoadingMax)
        {
            StartInSlot(routine);
        }
        else
        {
            QueueOf(m_waitingQueues, priority).Enqueue(routine);
        }
    }

    /// <summary>Starts queued routines, most urgent first, while slots are free.</summary>
    private void Next()
    {
        for (var priority = m_waitingQueues.Count - 1; priority >= 0; priority--)
        {
            var queue = m_waitingQueues[priority];
            while (m_asyncLoadingCount < m_asyncLoadingMax && queue.TryDequeue(out var routine))
            {
                StartInSlot(routine);
            }
        }
    }

    /// <summary>Starts a routine in one of the running slots, given back when it ends or is stopped.</summary>
    private void StartInSlot(IEnumerator routine)
    {
        m_asyncLoadingCount++;
        StartRoutine(routine, m_slotFreed);
    }

    private void SlotFreed()
    {
        m_asyncLoadingCount--;
        if (IsAlive && IsActiveAndEnabled)
        {
            Next();
        }
    }

    private void DropInstantiationTasks()
    {
        foreach (var task in m_pendingInstantiationTasks.Concat(m_instantiationTasks.SelectMany(queue => queue)))
        {
            m_instantiationTaskPool.Release(task);
        }

        m_pendingInstantiationTasks.Clear();
        m_instantiationTasks.Clear();
    }

    /// <summary>A cached template: its key, handle and references (−1 while it loads), and the requests waiting for it.</summary>
    public sealed class PrefabCacheEntry
    {
        public SceneObject? prefab;
        public string path = string.Empty;
        public uint handle;

        /// <summary>−1 while the template loads; then its instances, queued instantiations and references of callers' own.</summary>
        public int referenceCount = -1;

        public readonly List<Action<object?>?> callbacks = [];
        public readonly List<int> priorities = [];

        /// <summary>References taken with <see cref="IncreasePrefabReference"/> and not yet given back.</summary>
        internal int extraReferences;

        public void Reset(string key, uint newHandle)
        {
            prefab = null;
            path = key;
            handle = newHandle;
            referenceCount = -1;
            extraReferences = 0;
            callbacks.Clear();
            priorities.Clear();
        }
    }

    /// <summary>One instance to make: the template, its handle, who gets the instance and at which priority.</summary>
    public sealed class InstantiationTask
    {
        public SceneObject? prefab;
        public uint prefabHandle;
        public Action<object?>? callback;
        public int priority;

        internal void Clear()
        {
            prefab = null;
            callback = null;
            prefabHandle = 0;
        }
    }
}
