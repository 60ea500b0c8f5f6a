namespace Base;

/// <summary>
/// Fetches one package a load is waiting for. Its ranges write the package whatever the registry of files in download
/// says, and free the package's registration when they close its file; the delivered set lets only the first
/// verified copy be put in place.
/// </summary>
public sealed class ResourceUrgentDownloadTask : ResourceDownloadTask
{
    public ResourceUrgentDownloadTask(ResourcePackage package, Action onFinish)
        : base([package], onFinish, null, null)
    {
        MakeThreadSafe();
    }
}
