using Base;
using Engine.Audio;

/// <summary>
/// Plays AAC frames that arrive numbered: each is decoded into its slot of a looping ring of 128 frames of 1,024
/// samples, chosen by its number, and a fill thread clears what has been played so that a missing frame sounds as
/// silence rather than as the frame a lap earlier.
/// </summary>
public class AACPlayer
{
    public const int STORE_PCM_LEN = 131072;

    private const int FrameSamples = 1024;
    private const int Slots = STORE_PCM_LEN / FrameSamples;

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    protected readonly CoreSystem _system;
    protected readonly ChannelGroup? _group;
    protected Sound? _sound;
    protected Channel? _channel;
    protected int _result;
    protected int _frequency;
    protected int _channels;
    protected volatile bool _startPlay;
    protected volatile bool _playFinish = true;
    protected readonly AACDecodeHandel _decodeHandle = new();
    protected bool _handleWorking;
    protected bool _canpause = true;
    protected bool _jumpApplicationPause;
    protected long _playedsize;
    protected uint _lastpos;
    protected readonly byte[] _clearData = new byte[32768];
#pragma warning restore IDE1006

    // The fill thread and the feeder both lock the ring sound, which has one lock at a time, and both move the
    // stream position.
    private readonly object m_ring = new();
    private Thread? m_fillThread;
    private bool m_positionFailed;

    public AACPlayer(CoreSystem system, ChannelGroup? group)
    {
        _system = system;
        _group = group;
    }

    public int Frequency => _frequency;

    /// <summary>The stream position of what has been played, in seconds from frame 0; 0 unless playing.</summary>
    public float Time => _startPlay && _channel != null && _frequency > 0 ? (float)((double)Volatile.Read(ref _playedsize) / _frequency) : 0;

#pragma warning disable IDE1006 // the game's interface spells it so
    public bool isPlaying
#pragma warning restore IDE1006
    {
        get
        {
            if (!_startPlay || _channel is not { } channel)
            {
                return false;
            }

            _result = channel.IsPlaying(out var playing);
            if (_result is AudioResult.ChannelStolen or AudioResult.InvalidHandle)
            {
                return false;
            }

            AudioManager.ERRCHECK(_result);
            return playing;
        }
    }

    public void Play()
    {
        if (!_playFinish)
        {
            return;
        }

        _startPlay = false;
        _playFinish = false;
        if (_handleWorking)
        {
            StopDecode();
        }

        OnPlay();
    }

    public void Stop()
    {
        if (_playFinish)
        {
            return;
        }

        _startPlay = false;
        _playFinish = true;
        OnStop();

        // The fill thread's last pass locks the ring; it sleeps 10 ms between passes, so a second is ample.
        if (m_fillThread != null && !m_fillThread.Join(TimeSpan.FromSeconds(1)))
        {
            Debugger.LogError("AACPlayer: the fill thread did not end within a second");
        }

        m_fillThread = null;
        lock (m_ring)
        {
            if (_channel != null)
            {
                _result = _channel.Stop();
                if (_result != AudioResult.InvalidHandle && _result != AudioResult.ChannelStolen)
                {
                    AudioManager.ERRCHECK(_result);
                }

                _channel = null;
            }

            if (_sound != null)
            {
                AudioManager.ERRCHECK(_result = _sound.Release());
                _sound = null;
            }
        }
    }

    public void Pause(bool pause)
    {
        if (_canpause && _channel != null)
        {
            AudioManager.ERRCHECK(_result = _channel.SetPaused(pause));
        }
    }

    /// <summary>Moves playback to <paramref name="seconds"/> of the stream, where it would be had it not been paused.</summary>
    public void OnPauseEnd(float seconds)
    {
        if (!_startPlay || _playFinish || !_jumpApplicationPause || _channel == null || _frequency <= 0)
        {
            return;
        }

        if (!float.IsFinite(seconds) || seconds < 0)
        {
            Debugger.LogError("AACPlayer: no jump to " + seconds + " s");
            return;
        }

        lock (m_ring)
        {
            var position = (long)(seconds * (double)_frequency);
            Volatile.Write(ref _playedsize, position);
            _lastpos = (uint)(position % STORE_PCM_LEN);
            AudioManager.ERRCHECK(_result = _channel.SetPosition(_lastpos, TimeUnit.PcmFrames));
        }
    }

    /// <summary>
    /// Decodes one frame into the slot of its number; whether it decoded. The first frame after a start begins the
    /// decoder and makes the ring for its rate and channels.
    /// </summary>
    public bool DecodeFrameBuffer(byte[] frame, int size, int frameNumber)
    {
        if (frameNumber < 0)
        {
            Debugger.LogError("AACPlayer: frame number " + frameNumber + " dropped");
            return false;
        }

        if (!_handleWorking && !StartDecode(frame, size))
        {
            return false;
        }

        var pcm = _decodeHandle.DecodeFrameBuffer(frame, size, out var decoded);
        if (pcm == null || decoded <= 0)
        {
            return false;
        }

        var samples = decoded / 2 / _channels;
        if (samples != FrameSamples || decoded % (2 * _channels) != 0)
        {
            Debugger.LogError("pcm size is not 1024, size : " + samples);
            return true;
        }

        lock (m_ring)
        {
            // A frame the ring has played past would sound a whole lap late.
            if (_startPlay && ((long)frameNumber + 1) * FrameSamples <= Volatile.Read(ref _playedsize))
            {
                return true;
            }

            Write(pcm, decoded, (uint)(frameNumber % Slots * FrameSamples * 2 * _channels));
        }

        return true;
    }

    /// <summary>Starts the ring at the stream position, and the fill thread that clears what it has played.</summary>
    public void PlaySound()
    {
        if (_startPlay || _playFinish || _sound == null)
        {
            return;
        }

        lock (m_ring)
        {
            if (AudioManager.ERRCHECK(_result = _system.PlaySound(_sound, _group, false, out _channel)) || _channel == null)
            {
                return;
            }

            _lastpos = (uint)(Volatile.Read(ref _playedsize) % STORE_PCM_LEN);
            AudioManager.ERRCHECK(_result = _channel.SetPosition(_lastpos, TimeUnit.PcmFrames));
            m_positionFailed = false;
            _startPlay = true;
        }

        m_fillThread = new Thread(Fill) { IsBackground = true, Name = "AAC player fill" };
        m_fillThread.Start();
    }

    public void StopDecode()
    {
        _decodeHandle.Stop();
        _handleWorking = false;
    }

    protected virtual void OnPlay()
    {
    }

    protected virtual void OnStop()
    {
    }

    private bool StartDecode(byte[] frame, int size)
    {
        _decodeHandle.Start(frame, size);
        if (!_decodeHandle.IsWorking)
        {
            return false;
        }

        _frequency = _decodeHandle.SampleRate;
        _channels = _decodeHandle.Channel;
        Debugger.Log("AACPlayer  _frequency : " + _frequency);
        if (_frequency <= 0 || _channels is < 1 or > 2)
        {
            Debugger.LogError("AACPlayer: a stream of " + _frequency + " Hz and " + _channels + " channels is not played");
            _decodeHandle.Stop();
            return false;
        }

        lock (m_ring)
        {
            if (_sound != null)
            {
                AudioManager.ERRCHECK(_result = _sound.Release());
                _sound = null;
            }

            _result = _system.CreateUserSound(_channels, _frequency, 16, (uint)(STORE_PCM_LEN * _channels * 2), OpenMode.LoopNormal, out _sound);
            if (AudioManager.ERRCHECK(_result) || _sound == null)
            {
                _decodeHandle.Stop();
                return false;
            }
        }

        _handleWorking = true;
        return true;
    }

    private void Write(byte[] pcm, int size, uint offset)
    {
        if (_sound == null || AudioManager.ERRCHECK(_result = _sound.Lock(offset, (uint)size, out var first, out var second)))
        {
            return;
        }

        pcm.AsSpan(0, first.Count).CopyTo(first);
        pcm.AsSpan(first.Count, second.Count).CopyTo(second);
        AudioManager.ERRCHECK(_result = _sound.Unlock(first, second));
    }

    private void Fill()
    {
        while (!_playFinish)
        {
            lock (m_ring)
            {
                if (!_playFinish)
                {
                    ClearPlayed();
                }
            }

            Thread.Sleep(10);
        }
    }

    private void ClearPlayed()
    {
        var result = _channel!.GetPosition(out var a, TimeUnit.PcmFrames);
        if (result != AudioResult.Ok)
        {
            // A channel that ended keeps failing; once is enough to say so.
            if (!m_positionFailed)
            {
                AudioManager.ERRCHECK(result);
                m_positionFailed = true;
            }

            return;
        }

        var b = a < _lastpos ? a + STORE_PCM_LEN : a;
        if (b != _lastpos && _sound != null)
        {
            var frameBytes = (uint)(_channels * 2);
            if (!AudioManager.ERRCHECK(_result = _sound.Lock(_lastpos * frameBytes, (b - _lastpos) * frameBytes, out var first, out var second)))
            {
                Clear(first);
                Clear(second);
                AudioManager.ERRCHECK(_result = _sound.Unlock(first, second));
            }

            Volatile.Write(ref _playedsize, Volatile.Read(ref _playedsize) + (b - _lastpos));
        }

        _lastpos = a;
    }

    private void Clear(ArraySegment<byte> piece)
    {
        for (var at = 0; at < piece.Count; at += _clearData.Length)
        {
            var length = Math.Min(_clearData.Length, piece.Count - at);
            _clearData.AsSpan(0, length).CopyTo(piece.AsSpan(at, length));
        }
    }
}
