namespace Base;

/// <summary>
/// Downloads a list of packages into their download paths, one after the other. It completes when every package
/// arrived and fails when one did not (the others are still fetched); the completion action runs at the end, also
/// when the task was stopped, so whoever waits for it is never left waiting.
/// </summary>
public sealed class ResourceDownloadTask : DownloadTask
{
    private readonly List<ResourcePackage> m_packages;
    private readonly Action<ResourceDownloadTask>? m_completion;
    private int m_next;
    private bool m_anyFailed;

    public ResourceDownloadTask(List<ResourcePackage> packages, Action<ResourceDownloadTask>? completion)
    {
        m_packages = [.. packages];
        m_completion = completion;
    }

    public IReadOnlyList<ResourcePackage> Packages => m_packages;

    protected override void Step()
    {
        if (m_next < m_packages.Count)
        {
            var package = m_packages[m_next];
            switch (PackageDownload.Fetch(package))
            {
                case PackageFetchStep.Running:
                    return;
                case PackageFetchStep.Failed:
                    m_anyFailed = true;
                    break;
            }

            m_next++;
            Progress = (float)m_next / m_packages.Count;
        }

        if (m_next >= m_packages.Count)
        {
            End(m_anyFailed ? DownloadTaskState.Failed : DownloadTaskState.Completed);
        }
    }

    protected override void OnEnded() => m_completion?.Invoke(this);
}
