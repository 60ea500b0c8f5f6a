namespace Base;

/// <summary>
/// Fetches one package that a load is waiting for. Its download path was registered as in progress with the queue
/// before it started; the registration goes when the task ends, whether the package arrived, failed or was stopped.
/// </summary>
public sealed class ResourceUrgentDownloadTask : DownloadTask
{
    private readonly ResourcePackage m_package;
    private readonly string m_target;
    private readonly Action? m_completion;

    public ResourceUrgentDownloadTask(ResourcePackage package, string target, Action? completion)
    {
        m_package = package;
        m_target = target;
        m_completion = completion;
    }

    protected override void Step()
    {
        switch (PackageDownload.Fetch(m_package))
        {
            case PackageFetchStep.Done:
                End(DownloadTaskState.Completed);
                break;
            case PackageFetchStep.Failed:
                End(DownloadTaskState.Failed);
                break;
        }
    }

    protected override void OnEnded()
    {
        DownloadManager.Instance.UnregisterDownloading(m_target);
        m_completion?.Invoke();
    }
}
