namespace Base;

/// <summary>
/// One job of the download queue, moved on by the queue's update on the main thread until it ends: completed, failed
/// or stopped. The end is reported once, on the main thread, whichever it is.
/// </summary>
public abstract class DownloadTask
{
    public DownloadTaskState State { get; private set; } = DownloadTaskState.Running;

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; protected set; }

    public DownloadPriority Priority { get; internal set; }

    public bool IsDone => State != DownloadTaskState.Running;

    /// <summary>Stops the task; it ends as stopped unless it had already ended.</summary>
    public void Stop() => End(DownloadTaskState.Stopped);

    /// <summary>One step of the work; called by the queue's update while the task runs.</summary>
    internal void Tick()
    {
        if (!IsDone)
        {
            Step();
        }
    }

    protected abstract void Step();

    /// <summary>Called once when the task ends, in whichever way.</summary>
    protected abstract void OnEnded();

    protected void End(DownloadTaskState state)
    {
        if (IsDone)
        {
            return;
        }

        State = state;
        if (state == DownloadTaskState.Completed)
        {
            Progress = 1f;
        }

        try
        {
            OnEnded();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }
}
