/*
 * Begin sets up the mixer system and a looping capture sound on the caller's thread, reports the
 * format to the consumer, then starts the thread. That thread runs Capture, which turns each move
 * of the record position into a byte range, and Hand passes the range on in blocks. Stop only
 * clears a flag, so the thread itself leaves the loop and releases the system and sound; Fail does
 * this when Begin gives up before there is a thread.
 */
using Base;
using Engine.Audio;

/// <summary>
/// One capture from the microphone: its own mixer system, capture sound, callbacks and thread. The thread polls the
/// record position every 10 ms and hands what is new, in blocks of at most 1 MiB, to the consumer; it tears
/// everything down itself when it ends, however it ends.
/// </summary>
internal sealed class MicCapture
{
    public const int BlockBytes = 1048576;

    /// <summary>
    /// Reused for each block, so a consumer must copy what it keeps before its callback returns.
    /// </summary>
    private readonly byte[] m_tempbuff = new byte[BlockBytes];
    private readonly Action<int, int>? m_onMicStart;
    private readonly Action<byte[], int>? m_onRecordData;
    private CoreSystem? m_system;
    private Sound? m_sound;
    private Thread? m_thread;
    private int m_nativeRate;
    private int m_nativeChannels;
    private uint m_soundLength;
    /// <summary>
    /// Volatile because Stop clears it from another thread while the capture loop reads it.
    /// </summary>
    private volatile bool m_recording;

    public MicCapture(Action<int, int>? onMicStart, Action<byte[], int>? onRecordData)
    {
        m_onMicStart = onMicStart;
        m_onRecordData = onRecordData;
    }

    public int NativeRate => m_nativeRate;

    public int MicrophoneLatency { get; private set; }

    /// <summary>
    /// Counted in PCM frames, one for all channels together; 0 also tells Capture that no sound has
    /// arrived yet.
    /// </summary>
    public uint SamplesRecorded { get; private set; }

    public bool IsRecording => m_recording;

    /// <summary>Starts the system and the thread; false, with everything released, when capture cannot start.</summary>
    public bool Begin(Action<CoreSystem> register)
    {
        var system = CoreSystem.Create(OutputType.OpenSL, 32);
        m_system = system;
        if (AudioManager.ERRCHECK(system.GetVersion(out var version)) || version < CoreSystem.Version)
        {
            Debugger.LogError($"Audio: the mixer library is version {version:X8}; this client needs {CoreSystem.Version:X8}");
            return Fail();
        }

        AudioManager.ERRCHECK(system.Init());
        // The owner learns of the system before the later checks can fail; Fail then takes it out
        // of AudioManager again.
        register(system);
        AudioManager.ERRCHECK(system.GetRecordNumDrivers(out var drivers));
        if (drivers <= 0)
        {
            Engine.Core.Log.Error("No recording devices found/plugged in!  Aborting.");
            return Fail();
        }

        system.CreateChannelGroup("voice", null);
        if (AudioManager.ERRCHECK(system.GetRecordDriverInfo(0, out m_nativeRate, out m_nativeChannels)))
        {
            return Fail();
        }

        // The sound is a ring of one second of 16-bit PCM: 48,000 Hz in stereo makes 192,000
        // bytes.
        if (AudioManager.ERRCHECK(system.CreateUserSound(m_nativeChannels, m_nativeRate, 16, (uint)(m_nativeRate * m_nativeChannels * 2), OpenMode.LoopNormal, out m_sound)))
        {
            return Fail();
        }

        AudioManager.ERRCHECK(m_sound!.GetLength(out m_soundLength, TimeUnit.PcmFrames));
        // Set before the callback and the thread, so that a Stop arriving during either is not
        // overwritten.
        m_recording = true;
        if (m_onMicStart != null)
        {
            try
            {
                // Called before the thread exists, so the consumer knows rate and channels before
                // its first block. An exception is logged and the capture goes on.
                m_onMicStart(m_nativeRate, m_nativeChannels);
            }
            catch (Exception ex)
            {
                Debugger.LogException(ex);
            }
        }

        m_thread = new Thread(Run) { IsBackground = true, Name = "microphone capture" };
        m_thread.Start();
        return true;
    }

    /// <summary>Asks the thread to end; it tears down at its next pass.</summary>
    public void Stop() => m_recording = false;

    /// <summary>Waits at most <paramref name="timeout"/> for the teardown; true once it is done.</summary>
    public bool Wait(TimeSpan timeout) => m_thread == null || m_thread.Join(timeout);

    /// <summary>
    /// Only called before the thread starts, so tearing down on the caller's thread cannot collide
    /// with Capture.
    /// </summary>
    private bool Fail()
    {
        if (m_system is { } system)
        {
            AudioManager.Instance.RemoveSystem(system);
        }

        TearDown();
        return false;
    }

    private void Run()
    {
        try
        {
            Capture();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
        finally
        {
            TearDown();
        }
    }

    private void Capture()
    {
        var system = m_system!;
        var sound = m_sound!;
        var frame = (uint)(m_nativeChannels * 2);
        uint lastRecordPos = 0;
        AudioManager.ERRCHECK(system.RecordStart(0, sound, true));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (m_recording)
        {
            AudioManager.ERRCHECK(system.Update());
            var result = system.GetRecordPosition(0, out var p);
            // A disconnected device is not passed to ERRCHECK; the loop keeps polling.
            if (result != AudioResult.RecordDisconnected)
            {
                AudioManager.ERRCHECK(result);
            }

            // Unwraps a position that passed the ring's end: with 48,000 frames, a move from
            // 47,500 to 300 becomes 48,300, so 800 frames are new. This holds only while polls
            // come less than one lap apart.
            var c = p < lastRecordPos ? p + m_soundLength : p;
            if (SamplesRecorded == 0 && c != lastRecordPos)
            {
                // Latency is the frames the clock says have passed minus those recorded: 50 ms at
                // 48,000 Hz is 2,400 frames, and with 480 recorded 1,920 remain, or 40 ms.
                MicrophoneLatency = (int)(clock.ElapsedMilliseconds * m_nativeRate / 1000) + (int)lastRecordPos - (int)c;
                Debugger.Log("MicrophoneDelay : " + (MicrophoneLatency * 1000 / m_nativeRate) + "(ms)", true);
            }

            if (c != lastRecordPos && m_onRecordData != null)
            {
                Hand(sound, lastRecordPos * frame, (c - lastRecordPos) * frame);
            }

            SamplesRecorded += c - lastRecordPos;
            // Keeps p and not the unwrapped c, so the next offset lies inside the ring.
            lastRecordPos = p;
            Thread.Sleep(10);
        }
    }

    private void Hand(Sound sound, uint offset, uint length)
    {
        if (AudioManager.ERRCHECK(sound.Lock(offset, length, out var first, out var second)))
        {
            return;
        }

        // A range across the ring's end comes as two pieces, handed on in time order. In stereo,
        // 3,200 bytes from offset 190,000 of 192,000 split into 2,000 and 1,200.
        foreach (var piece in (ReadOnlySpan<ArraySegment<byte>>)[first, second])
        {
            for (var at = 0; at < piece.Count; at += BlockBytes)
            {
                var size = Math.Min(BlockBytes, piece.Count - at);
                piece.AsSpan(at, size).CopyTo(m_tempbuff);
                // Caught per block, so a failing consumer neither ends the capture nor skips the
                // Unlock below.
                try
                {
                    m_onRecordData!(m_tempbuff, size);
                }
                catch (Exception ex)
                {
                    Debugger.LogException(ex);
                }
            }
        }

        AudioManager.ERRCHECK(sound.Unlock(first, second));
    }

    private void TearDown()
    {
        if (m_system is not { } system)
        {
            return;
        }

        // Cleared first, so a second call does nothing. Recording stops and the sound is released
        // before the system that made it.
        m_system = null;
        AudioManager.ERRCHECK(system.RecordStop(0));
        if (m_sound != null)
        {
            AudioManager.ERRCHECK(m_sound.Release());
            m_sound = null;
        }

        AudioManager.ERRCHECK(system.Close());
        AudioManager.ERRCHECK(system.Release());
        m_recording = false;
    }
}
