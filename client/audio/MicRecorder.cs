/*
 * StartRecord goes straight to BenginRecord when the permission is known to be granted, and
 * otherwise asks through AuthMicrophone and continues when OnGetMicrophonePermission delivers the
 * answer. BenginRecord waits for the previous capture to finish, then creates a MicCapture and
 * registers its system with AudioManager. StopRecord cancels a pending start or signals the
 * running capture, whose thread finishes on its own. The capture is kept after a stop so that the
 * next start can wait for it.
 */
using Base;
using Engine.Audio;
using static NativeFunctions;

/// <summary>
/// Captures the microphone and hands raw 16-bit PCM in blocks to one consumer, on a capture thread. It makes sure of
/// the permission first. One capture runs at a time; a start that waits for the permission already counts as one.
/// </summary>
public sealed class MicRecorder : Singleton<MicRecorder>
{
    /// <summary>
    /// Callbacks waiting for a permission answer; one answer serves them all.
    /// </summary>
    private readonly List<Action<bool>> m_authMicrophoneCallback = [];
    private MicCapture? m_capture;
    private CoreSystem? m_system;
    private bool m_asking;
    /// <summary>
    /// Raised by each start that asks and by each stop, so a late answer can tell that its start is
    /// outdated.
    /// </summary>
    private int m_startId;

#pragma warning disable IDE1006 // the game's scripts read the state by this name
    public MicrophoneState microphonestate { get; private set; }
#pragma warning restore IDE1006

    /// <summary>Capture runs or waits for the permission.</summary>
    public bool IsRecording => m_asking || m_capture is { IsRecording: true };

    /// <summary>
    /// Converts frames to milliseconds: 1,920 frames at 48,000 Hz are 40. The pattern also keeps a
    /// rate of 0 out of the division.
    /// </summary>
    public int MicrophoneDelay => m_capture is { NativeRate: > 0 } capture ? capture.MicrophoneLatency * 1000 / capture.NativeRate : 0;

    public int PlaybackDelay => 0;

    public void StartRecord(Action<int, int>? onMicStart, Action<byte[], int>? onGetData, Action? onError = null)
    {
        // A second start is dropped without calling onError, so the caller must check IsRecording
        // itself.
        if (IsRecording)
        {
            return;
        }

        onMicStart = WorkerCallbacks.ForWorker(onMicStart);
        onGetData = WorkerCallbacks.ForWorker(onGetData);
        switch (microphonestate)
        {
            case MicrophoneState.Inactve:
                onError?.Invoke();
                break;
            case MicrophoneState.Active:
                BenginRecord(onMicStart, onGetData, onError);
                break;
            default:
                var id = ++m_startId;
                m_asking = true;
                AuthMicrophone(granted =>
                {
                    // If start 1 is stopped and another start follows, the counter stands at 3,
                    // and the late answer for 1 ends here.
                    if (id != m_startId || !m_asking)
                    {
                        return;
                    }

                    m_asking = false;
                    if (granted)
                    {
                        BenginRecord(onMicStart, onGetData, onError);
                    }
                    else
                    {
                        onError?.Invoke();
                    }
                });
                break;
        }
    }

    /// <summary>Ends the capture, or the start that waits for the permission.</summary>
    public void StopRecord()
    {
        m_asking = false;
        m_startId++;
        if (m_capture != null)
        {
            // The system leaves AudioManager before the capture is told to stop, because the
            // capture thread then closes and releases it.
            if (m_system != null)
            {
                AudioManager.Instance.RemoveSystem(m_system);
                m_system = null;
            }

            m_capture.Stop();
        }
    }

    public void AuthMicrophone(Action<bool>? callback)
    {
        if (callback != null)
        {
            // Added before the request, so that an answer given during the call already finds it.
            m_authMicrophoneCallback.Add(callback);
        }

        try
        {
            GetPermission(PermissionType.MICROPHONE, OnGetMicrophonePermission);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
            if (callback != null)
            {
                // No answer is expected after a failed request, so the callback is taken off the
                // list and told false at once.
                m_authMicrophoneCallback.Remove(callback);
                callback(false);
            }
        }
    }

    public void OnGetMicrophonePermission(bool b)
    {
        microphonestate = b ? MicrophoneState.Active : MicrophoneState.Inactve;
        // Copied and cleared before the calls, so a callback may ask again without changing the
        // list being walked or losing its new entry.
        var waiting = m_authMicrophoneCallback.ToArray();
        m_authMicrophoneCallback.Clear();
        foreach (var callback in waiting)
        {
            callback(b);
        }
    }

    public void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            // Forgets the answer, since the permission can change while the application is away;
            // the next start asks again. A running capture is left alone.
            microphonestate = MicrophoneState.Unknown;
        }
    }

    /// <summary>Stops the capture and waits for its teardown, before its system is closed by someone else.</summary>
    internal void Shutdown()
    {
        var capture = m_capture;
        StopRecord();
        capture?.Wait(TimeSpan.FromSeconds(1));
    }

    private void BenginRecord(Action<int, int>? onMicStart, Action<byte[], int>? onGetData, Action? onError)
    {
        // A stopped capture may still be tearing down on its thread. This blocks the caller for up
        // to a second so that two captures do not overlap.
        if (m_capture is { } old && !old.Wait(TimeSpan.FromSeconds(1)))
        {
            Debugger.LogError("Audio: the last microphone capture has not finished; the new one does not start");
            onError?.Invoke();
            return;
        }

        var capture = new MicCapture(onMicStart, onGetData);
        // Stored before Begin, so a StopRecord made from the start callback reaches this capture.
        m_capture = capture;
        if (!capture.Begin(system =>
        {
            m_system = system;
            AudioManager.Instance.AddSystem(system, Shutdown);
        }))
        {
            // Begin has already removed and released the system, so only the reference is dropped
            // before the error is reported.
            m_system = null;
            onError?.Invoke();
        }
    }

#pragma warning disable CA1822 // the playback path of the microphone is accepted and does nothing, as the scripts expect
    public void TurnOnPlayback()
    {
    }

    public void TurnOffPlayback()
    {
    }

    public void HeadSetIn()
    {
    }

    public void HeadSetOut()
    {
    }

    public void SetPlaybackState(bool state)
    {
    }

    public void SetPlaybackVolume(float volume)
    {
    }

    public void SetPlaybackReverb(ReverbParams reverb)
    {
    }

    public void SetPlaybackPitch(float pitch)
    {
    }
#pragma warning restore CA1822
}
