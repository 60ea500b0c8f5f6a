using System.Collections;
using System.Diagnostics;
using Engine.Core;

namespace Base;

/// <summary>
/// Fetches a package that a load needs now, while the self-update is still downloading: through an urgent task of the
/// download queue into the package's download path. The synchronous form blocks the main thread, sleeping 20 ms at a
/// time and pumping the queue; the routine form waits frame by frame. Either waits at most
/// <see cref="k_timeoutSeconds"/>; a fetch that times out or ends without the file is logged and gives no path, so
/// a failure is never recorded as the package's path.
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
            return Finish(package, fetch.Target, prefix);
        }

        var queue = DownloadManager.Instance;
        var clock = Stopwatch.StartNew();
        while (queue.IsDownloading(fetch.Target))
        {
            if (clock.Elapsed.TotalSeconds >= k_timeoutSeconds)
            {
                return TimedOut(package, prefix);
            }

            Thread.Sleep(SleepMilliseconds);
            queue.Update();
        }

        return Finish(package, fetch.Target, prefix);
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
        while (!fetch.Downloaded && queue.IsDownloading(fetch.Target))
        {
            if (Time.RealtimeSinceStartup >= deadline)
            {
                result(TimedOut(package, prefix));
                yield break;
            }

            yield return null;
        }

        result(Finish(package, fetch.Target, prefix));
    }

    private static (string Target, bool Downloaded)? Begin(ResourcePackage package, string prefix)
    {
        if (ResourceManager.Instance.packagePathProvider.ComposeDownloadPackagePath(package) is not { } target)
        {
            return null;
        }

        if (SelfUpdateManager.Instance.SafeGetResourcePath(package.Key) == target)
        {
            Debugger.Log(prefix + ": downloaded " + package.Key, true);
            return (target, true);
        }

        Debugger.Log(prefix + ": start downloading " + package.Key, true);
        var queue = DownloadManager.Instance;
        if (queue.RegisterDownloading(target))
        {
            queue.StartTask(new ResourceUrgentDownloadTask(package, target, null), DownloadPriority.Solo, superSolo: false);
        }

        return (target, false);
    }

    private static string? Finish(ResourcePackage package, string target, string prefix)
    {
        if (!File.Exists(target))
        {
            Debugger.LogError(prefix + ": downloading " + package.Key + " failed; " + target + " is not there");
            return null;
        }

        ResourceManager.Instance.packagePathProvider.SetPackagePath(package.Key, target);
        return target;
    }

    private static string? TimedOut(ResourcePackage package, string prefix)
    {
        Debugger.LogError(prefix + ": downloading " + package.Key + " did not end within " + k_timeoutSeconds + " s");
        return null;
    }
}
