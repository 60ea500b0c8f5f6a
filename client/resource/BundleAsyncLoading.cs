using System.Collections;
using Engine.Assets;
using Engine.Core;

namespace Base;

/// <summary>
/// The asynchronous bundle load: a routine on the load runner's component that brings a package's bundle, and first
/// the bundles of its dependencies side by side, into memory without blocking a frame, reporting through a pooled
/// <see cref="AssetBundleAsyncLoader"/>. A routine holds its holder for its whole run, so a relaunch that frees the
/// holders meanwhile leaves it alone until the routine has left; a bundle that arrives for a freed holder is
/// unloaded. A routine that is stopped ends its holder's load as failed, so nobody waits on it for ever.
/// </summary>
internal sealed class BundleAsyncLoading
{
    private const int PoolCapacity = 10;
    private const int PoolMaximum = 10000;

    private readonly ResourceManager m_manager;
    private readonly ObjectPool<AssetBundleAsyncLoader> m_asyncLoaderPool;
    private readonly AsyncLoaderArrayPool m_loaderArrayPool = new();

    public BundleAsyncLoading(ResourceManager manager)
    {
        m_manager = manager;
        m_asyncLoaderPool = new ObjectPool<AssetBundleAsyncLoader>(
            () => new AssetBundleAsyncLoader(), loader => loader.OnTake(), loader => loader.OnRelease(),
            defaultCapacity: PoolCapacity, maxSize: PoolMaximum);
    }

    private BundleHolders Holders => m_manager.Holders;

    public AssetBundleAsyncLoader Load(ResourcePackage? package)
    {
        var loader = m_asyncLoaderPool.Get();
        if (TakeLoaded(package) is { } loaded)
        {
            loader.Set(loaded, 1f);
        }
        else
        {
            Start(package, loader, 0);
        }

        return loader;
    }

    /// <summary>
    /// What the routine would do at once for a loaded package, without a routine or loader: the holder, taken as a
    /// load takes it; null when the package is not loaded. Most loads find their package loaded.
    /// </summary>
    public RuntimeAssetBundleHolder? TakeLoaded(ResourcePackage? package) =>
        package != null && Holders.Get(package) is { status: RuntimeAssetBundleStatus.Loaded, bundle: not null, Detached: false } loaded
            ? Take(loaded)
            : null;

    public void Free(AssetBundleAsyncLoader? loader)
    {
        if (loader == null)
        {
            return;
        }

        try
        {
            m_asyncLoaderPool.Release(loader);
        }
        catch (InvalidOperationException ex)
        {
            Debugger.LogError("bundle loader: " + ex.Message);
        }
    }

    /// <summary>Waits while the package downloads, then reports the optional packages it still lacks (null for none) and its holder.</summary>
    public IEnumerator DownloadCheck(ResourcePackage package, Action<List<ResourcePackage>?, RuntimeAssetBundleHolder> report)
    {
        var holder = Holders.GetOrAlloc(package);
        holder.Hold();
        try
        {
            if (holder.status == RuntimeAssetBundleStatus.Downloading)
            {
                holder.MarkWatching();
                while (holder.status == RuntimeAssetBundleStatus.Downloading && !holder.Detached)
                {
                    yield return null;
                }

                holder.UnmarkWatching();
            }

            List<ResourcePackage>? list = null;
            if (!holder.Detached && holder.status is RuntimeAssetBundleStatus.None or RuntimeAssetBundleStatus.Downloaded)
            {
                list = [];
                m_manager.GetOptionalDownloadingList(package, list);
                if (list.Count == 0)
                {
                    list = null;
                }
            }

            report(list, holder);
        }
        finally
        {
            Holders.Unhold(holder);
        }
    }

    private void Start(ResourcePackage? package, AssetBundleAsyncLoader loader, int depth)
    {
        if (ResourceRunner.Instance is not { IsAlive: true } runner)
        {
            loader.Set(null, 1f);
            return;
        }

        loader.coroutine = runner.StartRoutine(BundleRoutine(package, loader, depth));
    }

    private IEnumerator BundleRoutine(ResourcePackage? package, AssetBundleAsyncLoader loader, int depth)
    {
        if (package == null)
        {
            End(loader, null);
            yield break;
        }

        var holder = Holders.GetOrAlloc(package);
        holder.Hold();
        var ownsLoad = false;
        AssetBundleCreateRequest? request = null;
        AssetBundleAsyncLoader?[]? dependencies = null;
        try
        {
            if (holder.status is RuntimeAssetBundleStatus.Downloading or RuntimeAssetBundleStatus.Loading)
            {
                holder.MarkWatching();
                while (holder.status is RuntimeAssetBundleStatus.Downloading or RuntimeAssetBundleStatus.Loading && !holder.Detached)
                {
                    yield return null;
                }

                holder.UnmarkWatching();
            }

            if (holder.Detached)
            {
                End(loader, null);
                yield break;
            }

            if (holder.status == RuntimeAssetBundleStatus.Loaded && holder.bundle != null)
            {
                End(loader, Take(holder));
                yield break;
            }

            Holders.StopTicking(holder);
            holder.Enter(RuntimeAssetBundleStatus.Loading);
            ownsLoad = true;
            var path = m_manager.KnownPackagePath(package, "LoadAssetBundleAsync", out var fetchable);
            if (fetchable)
            {
                yield return UrgentPackageFetch.Waiting(package, "LoadAssetBundleAsync", fetched => path = fetched);
            }

            if (holder.Detached || path == null)
            {
                if (!holder.Detached)
                {
                    Fail(holder);
                }

                End(loader, null);
                yield break;
            }

            var dependencyPackages = m_manager.Dependencies(package).ToArray();
            string? failed = null;
            if (dependencyPackages.Length > 0)
            {
                dependencies = m_loaderArrayPool.GetArray(dependencyPackages.Length);
                for (var i = 0; i < dependencyPackages.Length; i++)
                {
                    var child = m_asyncLoaderPool.Get();
                    child.SetParent(loader, 1f / (dependencyPackages.Length + 1));
                    dependencies[i] = child;
                    if (depth < ResourceManager.MaxDependencyDepth)
                    {
                        Start(dependencyPackages[i], child, depth + 1);
                    }
                    else
                    {
                        child.Set(null, 1f);
                    }
                }

                for (var i = 0; i < dependencyPackages.Length; i++)
                {
                    var child = dependencies[i]!;
                    while (!child.IsDone)
                    {
                        yield return child.coroutine;
                    }

                    dependencies[i] = null;
                    var dependency = child.bundleHolder;
                    Free(child);
                    if (dependency == null)
                    {
                        failed ??= dependencyPackages[i].Key;
                        continue;
                    }

                    dependency.Exit();
                    dependency.IncPackageReference();
                    holder.RecordDependency(dependency);
                }

                m_loaderArrayPool.PutArray(dependencies);
                dependencies = null;
            }

            if (holder.Detached)
            {
                Holders.ReleaseDependencies(holder);
                End(loader, null);
                yield break;
            }

            if (failed != null)
            {
                Debugger.LogError("LoadAssetBundleAsync : " + package.Key + " failed! Its dependency " + failed + " did not load");
                Holders.ReleaseDependencies(holder);
                Fail(holder);
                End(loader, null);
                yield break;
            }

            if (holder.bundle == null)
            {
                try
                {
                    request = AssetBundle.LoadFromFileAsync(path);
                }
                catch (Exception ex)
                {
                    Debugger.LogException(ex);
                }

                if (request != null)
                {
                    yield return request;
                    var arrived = request.AssetBundle;
                    request = null;
                    if (holder.Detached)
                    {
                        arrived?.Unload(true);
                        Holders.ReleaseDependencies(holder);
                        End(loader, null);
                        yield break;
                    }

                    holder.bundle = arrived;
                }
            }

            if (holder.bundle == null)
            {
                Debugger.LogError("LoadAssetBundleAsync: " + package.Key + " failed!");
                Holders.ReleaseDependencies(holder);
                holder.Exit();
                End(loader, null);
                yield break;
            }

            End(loader, Take(holder));
        }
        finally
        {
            Abandon(request, dependencies);
            if (ownsLoad && holder.status == RuntimeAssetBundleStatus.Loading && !holder.Detached)
            {
                // Stopped in the middle: the load ends as failed, so its watchers go on.
                Holders.ReleaseDependencies(holder);
                Fail(holder);
            }

            Holders.Unhold(holder);
        }
    }

    /// <summary>This request takes the loaded holder; it gives it back with <see cref="RuntimeAssetBundleHolder.Exit"/>.</summary>
    private static RuntimeAssetBundleHolder Take(RuntimeAssetBundleHolder holder)
    {
        holder.Enter(RuntimeAssetBundleStatus.Loaded);
        return holder;
    }

    private static void Fail(RuntimeAssetBundleHolder holder)
    {
        holder.bundle?.Unload(true);
        holder.bundle = null;
        holder.Exit();
    }

    /// <summary>Reports the result; a loader whose parent stopped waiting gives its holder back and goes to the pool itself.</summary>
    private void End(AssetBundleAsyncLoader loader, RuntimeAssetBundleHolder? holder)
    {
        loader.Set(holder, 1f);
        if (loader.Abandoned)
        {
            holder?.Exit();
            Free(loader);
        }
    }

    /// <summary>What a stopped routine leaves behind: a bundle still opening is unloaded when it arrives, dependency loads end on their own.</summary>
    private void Abandon(AssetBundleCreateRequest? request, AssetBundleAsyncLoader?[]? dependencies)
    {
        if (request != null)
        {
            if (request.IsDone)
            {
                request.AssetBundle?.Unload(true);
            }
            else
            {
                request.Completed += late => late.AssetBundle?.Unload(true);
            }
        }

        if (dependencies == null)
        {
            return;
        }

        foreach (var child in dependencies)
        {
            if (child == null)
            {
                continue;
            }

            if (child.IsDone)
            {
                child.bundleHolder?.Exit();
                Free(child);
            }
            else
            {
                child.Abandoned = true;
            }
        }

        m_loaderArrayPool.PutArray(dependencies);
    }
}
