/*
 * Turns a package into a target path and passes both to the queue's source for one step; a null
 * path, a missing source or an exception all come back as Failed.
 */
namespace Base;

/// <summary>One poll of the queue's package source for a package, into the package's download path.</summary>
internal static class PackageDownload
{
    public static PackageFetchStep Fetch(ResourcePackage package)
    {
        var target = ResourceManager.Instance.packagePathProvider.ComposeDownloadPackagePath(package);
        if (target == null)
        {
            return PackageFetchStep.Failed;
        }

        // Read again on each poll, so a replaced source takes effect at the next one.
        var source = DownloadManager.Instance.Source;
        if (source == null)
        {
            Debugger.LogError("download of " + package.Key + " failed: there is no package source to fetch it from");
            return PackageFetchStep.Failed;
        }

        try
        {
            return source.Fetch(package, target);
        }
        catch (Exception ex)
        {
            Debugger.LogError("download of " + package.Key + " failed: " + ex.Message);
            return PackageFetchStep.Failed;
        }
    }
}
