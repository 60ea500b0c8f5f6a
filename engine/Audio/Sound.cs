namespace Engine.Audio;

/// <summary>
/// One opened sound. Its data is decoded whole into memory; a non-blocking open decodes on a worker and the sound
/// reports <see cref="OpenState.Loading"/> until it is ready or has failed. A stream reports
/// <see cref="OpenState.Playing"/> while one of its channels plays.
/// </summary>
public sealed class Sound
{
    private readonly CoreSystem m_system;
    private volatile DecodedAudio? m_audio;
    private volatile int m_state;
    private byte[] m_lockBuffer = [];
    private long m_lockOffset = -1;
    private bool m_released;

    internal Sound(CoreSystem system, OpenMode mode, DecodedAudio? audio)
    {
        m_system = system;
        Mode = mode;
        m_audio = audio;
        m_state = audio == null ? (int)OpenState.Loading : (int)OpenState.Ready;
        system.Track(this);
    }

    public OpenMode Mode { get; }

    public bool Loops => (Mode & OpenMode.LoopNormal) != 0;

    internal DecodedAudio? Audio => m_audio;

    internal int ActiveChannels { get; set; }

    internal bool IsReleased => m_released;

    internal bool IsFailed => m_state == (int)OpenState.Error;

    public int GetOpenState(out OpenState state)
    {
        state = (OpenState)m_state;
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        if (state == OpenState.Ready && (Mode & OpenMode.CreateStream) != 0)
        {
            lock (m_system.Gate)
            {
                state = ActiveChannels > 0 ? OpenState.Playing : OpenState.Ready;
            }
        }

        return AudioResult.Ok;
    }

    public int GetDefaults(out float frequency)
    {
        frequency = m_audio?.SampleRate ?? 0;
        return Check();
    }

    public int GetFormat(out int channels, out int bits)
    {
        var audio = m_audio;
        channels = audio?.Channels ?? 0;
        bits = audio?.Bits ?? 0;
        return Check();
    }

    public int GetLength(out uint length, TimeUnit unit)
    {
        var audio = m_audio;
        length = audio == null ? 0 : unit == TimeUnit.PcmFrames ? (uint)audio.Frames : (uint)(audio.Frames * 1000L / audio.SampleRate);
        return Check();
    }

    /// <summary>
    /// The data from byte <paramref name="offset"/> for <paramref name="length"/> bytes (at most the whole sound) in
    /// its own sample format. A range past the end goes on from the start in <paramref name="second"/>; what the
    /// caller writes into either piece becomes the sound's data on <see cref="Unlock"/>.
    /// </summary>
    public int Lock(uint offset, uint length, out ArraySegment<byte> first, out ArraySegment<byte> second)
    {
        first = second = ArraySegment<byte>.Empty;
        var result = Check();
        if (result != AudioResult.Ok)
        {
            return result;
        }

        var audio = m_audio!;
        var width = audio.Bits / 8;
        var total = (long)audio.Samples.Length * width;
        if (offset >= total || offset % width != 0)
        {
            return AudioResult.InvalidParam;
        }

        var bytes = (int)(System.Math.Min(length, total) / width * width);
        var firstBytes = (int)System.Math.Min(bytes, total - offset);
        if (m_lockBuffer.Length < bytes)
        {
            m_lockBuffer = new byte[bytes];
        }

        var start = (int)(offset / width);
        for (var i = 0; i < bytes / width; i++)
        {
            SampleCodec.Write(m_lockBuffer.AsSpan(i * width, width), audio.Samples[(start + i) % audio.Samples.Length], audio.Bits);
        }

        first = new ArraySegment<byte>(m_lockBuffer, 0, firstBytes);
        second = new ArraySegment<byte>(m_lockBuffer, firstBytes, bytes - firstBytes);
        m_lockOffset = offset;
        return AudioResult.Ok;
    }

    /// <summary>Writes the pieces of the last <see cref="Lock"/> back into the sound; pieces it did not give are refused.</summary>
    public int Unlock(ArraySegment<byte> first, ArraySegment<byte> second)
    {
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        if (m_lockOffset < 0 || m_audio is not { } audio || first.Array != m_lockBuffer && first.Count > 0 || second.Array != m_lockBuffer && second.Count > 0)
        {
            return AudioResult.InvalidParam;
        }

        var width = audio.Bits / 8;
        var start = (int)(m_lockOffset / width);
        m_lockOffset = -1;
        var bytes = first.Count + second.Count;
        for (var i = 0; i < bytes / width; i++)
        {
            audio.Samples[(start + i) % audio.Samples.Length] = SampleCodec.Read(m_lockBuffer.AsSpan(i * width, width), audio.Bits);
        }

        return AudioResult.Ok;
    }

    /// <summary>Stops every channel that plays it; later calls report an invalid handle.</summary>
    public int Release()
    {
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        m_released = true;
        m_system.StopChannelsOf(this);
        m_system.Untrack(this);
        return AudioResult.Ok;
    }

    internal void Finish(DecodedAudio? audio)
    {
        m_audio = audio;
        m_state = audio == null ? (int)OpenState.Error : (int)OpenState.Ready;
    }

    private int Check()
    {
        if (m_released)
        {
            return AudioResult.InvalidHandle;
        }

        return m_state switch
        {
            (int)OpenState.Loading => AudioResult.NotReady,
            (int)OpenState.Error => AudioResult.Format,
            _ => AudioResult.Ok,
        };
    }
}
