namespace Base;

/// <summary>Where a download task stands; every state but Running is an end.</summary>
public enum DownloadTaskState
{
    Running,
    Completed,
    Failed,
    Stopped,
}
