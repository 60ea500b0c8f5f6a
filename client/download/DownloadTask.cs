namespace Base;

/// <summary>
/// One long-running job of the download queue. The queue starts, pauses, resumes and stops it and moves it on once per
/// frame, all on the main thread, and calls <see cref="OnFinish"/> once it is finished.
/// </summary>
public abstract class DownloadTask
{
    protected DownloadTask(Action onFinish)
    {
        OnFinish = onFinish ?? throw new ArgumentNullException(nameof(onFinish));
    }

#pragma warning disable IDE1006
    public Action OnFinish { get; }

    public bool Started { get; private set; }
#pragma warning restore IDE1006

    /// <summary>True once the task was stopped for good; a stopped task never completes.</summary>
    public bool Stopped { get; private set; }

    public abstract bool Finish { get; }

    /// <summary>From 0 to 1.</summary>
    public abstract float Progress { get; }

    public virtual void Start() => Started = true;

    public virtual void Stop() => Stopped = true;

    public abstract void Pause(bool paused);

    public abstract void Update();
}
