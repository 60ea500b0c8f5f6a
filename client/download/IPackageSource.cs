namespace Base;

/// <summary>
/// Where the download queue's package tasks get package files from. The self-update's ranged downloads of packed big
/// files are not built yet; until they are, a source set on the queue stands in for them (tests give one that
/// completes, fails or never ends).
/// </summary>
public interface IPackageSource
{
    /// <summary>
    /// Moves the fetch of <paramref name="package"/> into the file <paramref name="target"/> on; called on the main
    /// thread once per queue update until it answers Done or Failed.
    /// </summary>
    PackageFetchStep Fetch(ResourcePackage package, string target);
}
