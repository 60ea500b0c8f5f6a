using System.Collections;
using System.Diagnostics;
using Engine.Core;

namespace Base;

/// <summary>
/// Fetches a package that a load needs now, while the self-update is still downloading: through an urgent task of the
/// download queue into the package's download path. The synchronous form blocks the main thread, sleeping 20 ms at a
/// time and pumping the queue; the routine form waits frame by frame. Either waits at most
/// <see cref="k_timeoutSeconds"/>; a fetch that times out, fails or ends without the file is logged and gives no
/// path, so a failure is never recorded as the package's path, not even over a file an earlier download left there.
/// </summary>
internal static class UrgentPackageFetch
{
    public const double k_timeoutSeconds = 30;
    private const int SleepMilliseconds = 20;

    /// <summary>The package's download path once it is there; null, logged, when it could not be fetched.</summary>
    public static string? Blocking(ResourcePackage package, string prefix)
    {
        if (Begin(package, prefix) is not { } fetch)
        {
            return null;
        }

        if (fetch.Downloaded)
        {
            return Finish(package, fetch, prefix);
        }

        var queue = DownloadManager.Instance;
        var clock = Stopwatch.StartNew();
        while (queue.IsDownloading(fetch.Target) && fetch.Task is not { Finish: true })
        {
            if (clock.Elapsed.TotalSeconds >= k_timeoutSeconds)
            {
                return TimedOut(package, prefix);
            }

            Thread.Sleep(SleepMilliseconds);
            queue.Update();
        }

        return Finish(package, fetch, prefix);
    }

    /// <summary>As <see cref="Blocking"/>, waiting frame by frame; <paramref name="result"/> gets the path or null.</summary>
    public static IEnumerator Waiting(ResourcePackage package, string prefix, Action<string?> result)
    {
        if (Begin(package, prefix) is not { } fetch)
        {
            result(null);
            yield break;
        }

        var queue = DownloadManager.Instance;
        var deadline = Time.RealtimeSinceStartup + k_timeoutSeconds;
        while (!fetch.Downloaded && queue.IsDownloading(fetch.Target) && fetch.Task is not { Finish: true })
        {
            if (Time.RealtimeSinceStartup >= deadline)
            {
                result(TimedOut(package, prefix));
                yield break;
            }

            yield return null;
        }

        result(Finish(package, fetch, prefix));
    }

    /// <summary>
    /// The fetch under way: the urgent task of this load, or of the load that fetches the path already; no task when
    /// the update had it already or another download of the path runs.
    /// </summary>
    private static (string Target, bool Downloaded, ResourceUrgentDownloadTask? Task)? Begin(ResourcePackage package, string prefix)
    {
        var manager = ResourceManager.Instance;
        if (manager.packagePathProvider.ComposeDownloadPackagePath(package) is not { } target)
        {
            return null;
        }

        if (SelfUpdateManager.Instance.SafeGetResourcePath(package.Key) == target)
        {
            Debugger.Log(prefix + ": downloaded " + package.Key, true);
            return (target, true, null);
        }

        Debugger.Log(prefix + ": start downloading " + package.Key, true);
        var queue = DownloadManager.Instance;
        if (!queue.RegisterDownloading(target))
        {
            var running = manager.UrgentFetches.GetValueOrDefault(target);
            return (target, false, running is { Finish: false } ? running : null);
        }

        var task = new ResourceUrgentDownloadTask(package, static () => { });
        manager.UrgentFetches[target] = task;
        queue.StartDownloadTask(task, DownloadPriority.Solo, superSolo: false);
        return (target, false, task);
    }

    /// <summary>
    /// The path once the fetch waited for has ended: an urgent task must have completed with the file there; another
    /// download of the path counts only when it recorded the path. A file alone proves nothing, since an earlier
    /// download may have left it.
    /// </summary>
    private static string? Finish(ResourcePackage package, (string Target, bool Downloaded, ResourceUrgentDownloadTask? Task) fetch, string prefix)
    {
        var manager = ResourceManager.Instance;
        var target = fetch.Target;
        if (fetch.Task is { } task)
        {
            if (manager.UrgentFetches.GetValueOrDefault(target) == task)
            {
                manager.UrgentFetches.Remove(target);
            }

            // A task that gave up before it opened the package's file leaves the registration this fetch made.
            DownloadManager.Instance.UnregisterDownloading(target);
            if (task.Stopped || task.DeliveredCount == 0)
            {
                Debugger.LogError(prefix + ": downloading " + package.Key + " failed; the fetch ended " + (task.Stopped ? "stopped" : "without the package"));
                return null;
            }
        }
        else if (!fetch.Downloaded && SelfUpdateManager.Instance.SafeGetResourcePath(package.Key) != target
            && manager.packagePathProvider.GetPackagePath(package) != target)
        {
            Debugger.LogError(prefix + ": downloading " + package.Key + " failed; the download of " + target + " ended without recording it");
            return null;
        }

        if (!File.Exists(target))
        {
            Debugger.LogError(prefix + ": downloading " + package.Key + " failed; " + target + " is not there");
            return null;
        }

        manager.packagePathProvider.SetPackagePath(package.Key, target);
        return target;
    }

    private static string? TimedOut(ResourcePackage package, string prefix)
    {
        Debugger.LogError(prefix + ": downloading " + package.Key + " did not end within " + k_timeoutSeconds + " s");
        return null;
    }
}
