using Base;
using Engine.Core;

/// <summary>
/// Records the microphone into one file at a time, optionally for a fixed time. Each recording is a session of its
/// own: a stop, its timer or its failure ends that session only, never the one that follows it.
/// </summary>
public abstract class FileRecorder<T> : Singleton<T> where T : class, new()
{
    private FileRecording? m_recording;
    private DelayTimer? m_timer;

#pragma warning disable IDE1006 // the game's scripts read this state by its name
    public bool _working => m_recording != null;
#pragma warning restore IDE1006

    /// <summary>Ends the recording; the file is complete once its encoder or last write has finished.</summary>
    public void StopRecord()
    {
        if (m_recording is not { } recording)
        {
            return;
        }

        m_recording = null;
        TimerManager.Instance.RemoveTimer(m_timer);
        m_timer = null;
        recording.Stop();
        MicRecorder.Instance.StopRecord();
    }

    /// <summary>The session just started, or null (logged) when none starts: already working, a bad name or time, or a file that cannot be made.</summary>
    private protected FileRecording? Begin(string? savename, float time, Func<FileStream, Action, FileRecording> create)
    {
        if (m_recording != null)
        {
            return null;
        }

        if (string.IsNullOrEmpty(savename) || savename.Contains('\0') || !float.IsFinite(time))
        {
            Debugger.LogError(typeof(T).Name + ": no recording for the file \"" + savename?.Replace("\0", "\\0") + "\" over " + time + " s");
            return null;
        }

        FileStream file;
        try
        {
            file = new FileStream(savename, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debugger.LogError(typeof(T).Name + ": " + savename + " cannot be created: " + ex.Message);
            return null;
        }

        FileRecording? recording = null;
        recording = create(file, () => MainThreadQueue.Post(() => Ended(recording!)));
        m_recording = recording;
        MicRecorder.Instance.StartRecord(recording.OnMicStart, (data, size) => recording.OnData(data, size), () => recording.Discard("the microphone did not start"));
        if (m_recording == recording && time > 0 && IsTimed(recording))
        {
            m_timer = TimerManager.Instance.AddDelayTimer(time, () =>
            {
                if (m_recording == recording)
                {
                    StopRecord();
                }
            });
        }

        return recording;
    }

    /// <summary>Whether a session that has just begun gets its stop timer.</summary>
    private protected virtual bool IsTimed(FileRecording recording) => true;

    /// <summary>A session that ended by itself, on failure, leaves the recorder idle, unless another one has begun.</summary>
    private void Ended(FileRecording recording)
    {
        if (m_recording == recording)
        {
            m_recording = null;
            TimerManager.Instance.RemoveTimer(m_timer);
            m_timer = null;
            MicRecorder.Instance.StopRecord();
        }
    }
}
