using Engine.Core;

namespace Base;

/// <summary>
/// The bundle holders of the resource manager: one per package key in use, the list of those waiting for the
/// unloading tick, the pools they and their list nodes come from, and the release cascade that lets a package's
/// dependencies fall away with it. A holder freed while a load still holds it leaves the table at once and goes back
/// to the pool only when the last such load has left, so no load ever finds its holder reused. Main thread only.
/// </summary>
internal sealed class BundleHolders
{
    private const int PoolCapacity = 10;
    private const int PoolMaximum = 10000;

    private readonly Dictionary<string, RuntimeAssetBundleHolder> m_bundleHolders = new(StringComparer.Ordinal);
    private readonly LinkedList<RuntimeAssetBundleHolder> m_tickingBundleHolders = new();
    private readonly ObjectPool<RuntimeAssetBundleHolder> m_bundleHolderPool;
    private readonly ObjectPool<LinkedListNode<RuntimeAssetBundleHolder>> m_tickingNodePool;

    public BundleHolders()
    {
        m_bundleHolderPool = new ObjectPool<RuntimeAssetBundleHolder>(
            () => new RuntimeAssetBundleHolder(this), onRelease: holder => holder.Reset(), defaultCapacity: PoolCapacity, maxSize: PoolMaximum);
        m_tickingNodePool = new ObjectPool<LinkedListNode<RuntimeAssetBundleHolder>>(
            () => new LinkedListNode<RuntimeAssetBundleHolder>(null!), defaultCapacity: PoolCapacity, maxSize: PoolMaximum);
    }

    /// <summary>Holders in use, by package key.</summary>
    public IReadOnlyDictionary<string, RuntimeAssetBundleHolder> All => m_bundleHolders;

    public RuntimeAssetBundleHolder? Get(string key) => m_bundleHolders.GetValueOrDefault(key);

    /// <summary>
    /// The package's holder, or null. The holder found last is kept on the package and taken while it is still in
    /// use for that key (it has not been freed or reused since), so most lookups need no search.
    /// </summary>
    public RuntimeAssetBundleHolder? Get(ResourcePackage package)
    {
        if (package.CachedHolder is { Detached: false } cached && cached.Generation == package.CachedHolderGeneration
            && string.Equals(cached.key, package.Key, StringComparison.Ordinal))
        {
            return cached;
        }

        var holder = Get(package.Key);
        if (holder != null)
        {
            Remember(package, holder);
        }

        return holder;
    }

    public RuntimeAssetBundleHolder GetOrAlloc(ResourcePackage package)
    {
        if (Get(package) is { } holder)
        {
            return holder;
        }

        holder = Alloc(package.Key);
        Remember(package, holder);
        return holder;
    }

    /// <summary>A fresh holder for <paramref name="key"/>, which must have none.</summary>
    public RuntimeAssetBundleHolder Alloc(string key)
    {
        var holder = m_bundleHolderPool.Get();
        holder.key = key;
        m_bundleHolders.Add(key, holder);
        return holder;
    }

    private static void Remember(ResourcePackage package, RuntimeAssetBundleHolder holder)
    {
        package.CachedHolder = holder;
        package.CachedHolderGeneration = holder.Generation;
    }

    /// <summary>Takes the holder out of the table; it goes back to the pool now, or when the last load holding it leaves.</summary>
    public void Free(RuntimeAssetBundleHolder holder)
    {
        if (m_bundleHolders.TryGetValue(holder.key, out var current) && current == holder)
        {
            m_bundleHolders.Remove(holder.key);
        }

        StopTicking(holder);
        holder.Detached = true;
        OnLeft(holder);
    }

    /// <summary>A load left the holder: a detached holder that nothing holds any more goes back to the pool.</summary>
    public void OnLeft(RuntimeAssetBundleHolder holder)
    {
        if (!holder.Detached || holder.IsHeld)
        {
            return;
        }

        try
        {
            m_bundleHolderPool.Release(holder);
        }
        catch (InvalidOperationException ex)
        {
            Debugger.LogError("bundle holder " + holder.key + ": " + ex.Message);
        }
    }

    /// <summary>A load routine is done with the holder.</summary>
    public void Unhold(RuntimeAssetBundleHolder holder)
    {
        holder.Unhold();
        OnLeft(holder);
    }

    public void StartTicking(RuntimeAssetBundleHolder holder)
    {
        if (holder.node != null)
        {
            Debugger.LogWarning("ticking aleady");
            return;
        }

        var node = m_tickingNodePool.Get();
        node.Value = holder;
        holder.node = node;
        m_tickingBundleHolders.AddLast(node);

        // The load runner's frame step runs the tick; a holder that waits for it makes sure there is a runner.
        _ = ResourceRunner.Instance;
    }

    /// <summary>Takes the holder off the unloading list. Its dependencies stop only when their own load takes them back.</summary>
    public void StopTicking(RuntimeAssetBundleHolder holder)
    {
        if (holder.node is not { } node)
        {
            return;
        }

        m_tickingBundleHolders.Remove(node);
        holder.node = null;
        node.Value = null!;
        m_tickingNodePool.Release(node);
    }

    /// <summary>
    /// Puts a loaded or failed holder that nothing refers to, holds or waits on into Unloading and gives back the
    /// package references it took on its dependencies, which may then go the same way.
    /// </summary>
    public void TryUnload(RuntimeAssetBundleHolder? holder)
    {
        if (holder == null || holder.isTicking || holder.Detached || holder.isRefered || holder.IsHeld
            || holder.status is not (RuntimeAssetBundleStatus.Loaded or RuntimeAssetBundleStatus.Error) || holder.generalCounter > 0)
        {
            return;
        }

        holder.Unload();
        ReleaseDependencies(holder);
    }

    /// <summary>Gives back the package reference the holder took on each dependency it recorded, and tries to unload them.</summary>
    public void ReleaseDependencies(RuntimeAssetBundleHolder holder)
    {
        foreach (var dependency in holder.TakeDependencies())
        {
            dependency.DecPackageReference();
            TryUnload(dependency);
        }
    }

    /// <summary>Unloads every holder that may go.</summary>
    public void RemoveUnused()
    {
        foreach (var holder in m_bundleHolders.Values.ToArray())
        {
            TryUnload(holder);
        }
    }

    /// <summary>The unloading tick: frees every waiting holder that may go, unloading its bundle with its assets.</summary>
    public void UnloadingTick()
    {
        var node = m_tickingBundleHolders.First;
        while (node != null)
        {
            var next = node.Next;
            var holder = node.Value;
            if (holder.CanDoUnload())
            {
                holder.bundle?.Unload(true);
                holder.bundle = null;
                Free(holder);
            }

            node = next;
        }
    }

    /// <summary>Unloads every bundle and frees every holder, for a relaunch.</summary>
    public void Clear()
    {
        while (m_tickingBundleHolders.First is { } first)
        {
            StopTicking(first.Value);
        }

        foreach (var holder in m_bundleHolders.Values.ToArray())
        {
            holder.bundle?.Unload(true);
            holder.bundle = null;
            Free(holder);
        }

        m_bundleHolders.Clear();
    }
}
