using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Base;
using Engine.Audio;
using Engine.Core;
using Engine.Voice;
using Protocol;

/// <summary>
/// One stay in a voice room: Lua enters it, switches the microphone and speaker, sets volumes and effects, and
/// leaves again. A singer plays an accompaniment into the room, has the pitch of its voice tracked and what it sends
/// recorded to a WAV file, and tells the listeners through custom data when its singing started; a listener analyses
/// the spectrum of what it hears and follows the singer's progress. The room's handlers run inside the context's
/// poll, on the main thread; the frame handlers run on the voice audio thread, under a lock that the main thread
/// takes before it releases what they use.
/// </summary>
public sealed partial class VoiceChatRoom
{
    private const int AccompanyTrack = 0;
    private const int OriginalTrack = 1;
    private const int MaxSpectrumSize = 4096;
    private static readonly TimeSpan s_handlerWait = TimeSpan.FromMilliseconds(200);

#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    private readonly string _roomId;
    private readonly bool _isSinger;
    private Action<int, string>? _onEndpointsUpdateInfo;
    private PitchTracker? _pitchTracker;
    private bool _isPitchTrackerInited;
    private readonly float[] _audiobuffer = new float[524288];
    private readonly float[] _audiobuffer2 = new float[524288];
    private readonly CircularBuffer _pitchBuffer = new(128);
    private readonly byte[] _tempbytes = new byte[1];
    private readonly byte[] _tempbytes2 = new byte[16];
    private readonly List<int> _pitchs = [];
    private FileStream? _pcmfile;
    private readonly string _filePath;
    private ulong _startTime;
    private ulong _curTime;
    private int _totalTime;
    private float _lastSendTime;
    private SpectrumAnalyzer? _analyzer;
    private float[] _analyzeBuffer = [];
    private int _analyzeIdx;
    private int _numBuffer;
    private float[]? _spectrum;
    private float _maxF;
    private DelayAnalyser? _delayAnalyser;
    private readonly VoiceEngine _engine;
#pragma warning restore IDE1006
    private readonly Lock m_frameLock = new();
    private readonly Lock m_analyzeLock = new();
    private bool m_subscribed;

    /// <summary>
    /// Whether sent frames go to the WAV file: from the start of singing to its stop or a failed write. A frame whose
    /// handler began before the stop and ran after it would otherwise make the finished file anew.
    /// </summary>
    private bool m_recording;

    public VoiceChatRoom(string roomID, bool isSinger = false)
    {
        _engine = VoiceEngine.Default;
        _engine.EnterRoomComplete += OnEnterRoomComplete;
        _engine.ExitRoomComplete += OnExitRoomComplete;
        _engine.RoomDisconnect += OnRoomDisconnect;
        _engine.EndpointsUpdate += OnEndpointsUpdateInfo;
        _engine.Event += OnEventCallBack;
        m_subscribed = true;
        _roomId = roomID;
        _isSinger = isSinger;
        IsRoomEntered = false;
        _filePath = AppPaths.WritableFolder + "/Temp/Mic.wav";
        Directory.CreateDirectory(AppPaths.WritableFolder + "/Temp/");
    }

    public bool IsRoomEntered { get; private set; }

    public bool MicEnabled
    {
        get => _engine.MicState != 0;
        set => _engine.EnableMic(value);
    }

    public bool SpeakerEnabled
    {
        get => _engine.SpeakerState != 0;
        set => _engine.EnableSpeaker(value);
    }

    /// <summary>0 to 200; another value is refused with a warning.</summary>
    public int MicVolume
    {
        get => _engine.MicVolume;
        set => Refused(_engine.SetMicVolume(value), "microphone volume " + value);
    }

    /// <summary>0 to 200; another value is refused with a warning.</summary>
    public int SpeakerVolume
    {
        get => _engine.SpeakerVolume;
        set => Refused(_engine.SetSpeakerVolume(value), "speaker volume " + value);
    }

    /// <summary>Reads the accompaniment's playout volume (−1 without one); writes the volume of every track, 0 to 100.</summary>
    public int AccompanyVolume
    {
        get => _engine.GetTrackPlayoutVolume(AccompanyTrack);
        set => Refused(_engine.SetAllTracksVolume(value), "accompaniment volume " + value);
    }

    /// <summary>The MIDI note the tracker hears now; 0 without a tracker.</summary>
    public float CurPitchNote => Volatile.Read(ref _pitchTracker)?.CurrentPitchRecord.MidiNote ?? 0;

    /// <summary>The room this engine entered last; rooms left subscribed by a failed enter ignore what belongs to a later one.</summary>
    private static Slot Here => EngineContext.Current.GetOrAdd(static () => new Slot());

    private bool IsCurrent => Here.Current == this;

    /// <summary>
    /// Makes a room and starts entering it; the outcome comes to the room in a later poll. When no auth text can be
    /// made (no app id or key yet, or an app id that is not a number), the failure is logged as a failed join and the
    /// room is returned already done with.
    /// </summary>
    public static VoiceChatRoom EnterRoom(string roomID, int roomType = 1, bool isSinger = false)
    {
        string? auth = null;
        string? failure = null;
        try
        {
            auth = VoiceChatHelper.Instance.GetAuthBuffer(roomID);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
        {
            failure = ex.GetType().Name;
        }

        var room = new VoiceChatRoom(roomID, isSinger);
        Here.Current = room;
        if (auth == null)
        {
            room.Dispose();
            Log.Error(string.Format(CultureInfo.InvariantCulture, "join room failed, err:{0}, errInfo:{1}", (int)VoiceResult.AuthFailed, "no auth text: " + failure));
            return room;
        }

        VoiceEngine.Default.EnterRoom(roomID, roomType, auth);
        return room;
    }

    public static void LeaveRoom() => VoiceEngine.Default.ExitRoom();

    /// <summary>Ends the room's subscriptions and, when a recording is open, finishes its WAV file.</summary>
    public void Dispose()
    {
        if (!m_subscribed)
        {
            return;
        }

        StopAccompany();

        m_subscribed = false;
        _engine.EnterRoomComplete -= OnEnterRoomComplete;
        _engine.ExitRoomComplete -= OnExitRoomComplete;
        _engine.RoomDisconnect -= OnRoomDisconnect;
        _engine.EndpointsUpdate -= OnEndpointsUpdateInfo;
        _engine.Event -= OnEventCallBack;
    }

    public void ChangeRoomType(int roomType) => _engine.ChangeRoomType(roomType);

    public void SetEndpointsUpdateInfoCallback(Action<int, string>? callback) => _onEndpointsUpdateInfo = callback;

    public void EnableLoopBack(bool enabled) => _engine.EnableLoopBack(enabled);

    /// <summary>The voice changer: 0 off, 1 robot, 2 radio; another type is refused with a warning.</summary>
    public void SetVoiceType(int voiceType) => Refused(_engine.SetVoiceType(voiceType), "voice type " + voiceType);

    /// <summary>The karaoke reverb: 0 off, 1 room, 2 hall; another type is refused with a warning.</summary>
    public void SetReverbType(int reverbType) => Refused(_engine.SetKaraokeReverbType(reverbType), "reverb type " + reverbType);

    public void Enable3D()
    {
    }

    public void Disable3D()
    {
    }

    /// <summary>Hands the context the object's position and its forward, right and up axes, each as (z, x, y).</summary>
    public void UpdateSelfPosition(SceneObject gameObject)
    {
        var transform = gameObject.Transform;
        static float[] Zxy(Engine.Math.Vector3 v) => [v.Z, v.X, v.Y];
        _engine.UpdateSelfPosition(Zxy(transform.Position), Zxy(transform.Forward), Zxy(transform.Right), Zxy(transform.Up));
    }

    /// <summary>
    /// Starts singing: the accompaniment plays here and into the room, the song with its vocals is ready to be heard
    /// here instead, and the captured voice is tracked and what is sent recorded. An accompaniment still running is
    /// stopped first, its recording finished, so that listeners sync to the new one.
    /// </summary>
    public void StartAccompany(string accompanyPath, string originalPath, float delay)
    {
        StopAccompany();
        Volatile.Write(ref _pitchTracker, new PitchTracker());
        _isPitchTrackerInited = false;
        Interlocked.Exchange(ref _startTime, 0);
        Interlocked.Exchange(ref _curTime, 0);
        _totalTime = 0;
        m_recording = true;

        // A track plays from its start, published or not, and loading a song or making the frame callback takes a
        // while: the accompaniment starts last and is published once the recording's callback is in place, so that its
        // position counts only what the room was sent (listeners reckon from the first recorded frame); the original,
        // loaded first, then goes to the same place.
        var callback = new MyAudioFrameCallback(OnCaptureAudio, OnSendAudio, OnPlayAudio, null);
        _engine.StartTrack(OriginalTrack, originalPath, 1);
        _engine.StartTrack(AccompanyTrack, accompanyPath, 1);
        _engine.EnableTrackPlayout(AccompanyTrack, true);
        _engine.EnableTrackPlayout(OriginalTrack, false);
        _engine.EnableTrackPublish(OriginalTrack, false);
        _engine.SetAudioFrameCallback(callback);
        _engine.EnableTrackPublish(AccompanyTrack, true);
        _engine.SeekTrack(OriginalTrack, System.Math.Max(0, _engine.GetTrackPosition(AccompanyTrack)));
    }

    /// <summary>
    /// Stops both tracks and the frame callback, then, once no frame handler runs any more (waiting up to 200 ms),
    /// drops the tracker and finishes the WAV file.
    /// </summary>
    public void StopAccompany()
    {
        _engine.StopTrack(AccompanyTrack);
        _engine.StopTrack(OriginalTrack);
        _engine.SetAudioFrameCallback(null);
        var held = m_frameLock.TryEnter(s_handlerWait);
        try
        {
            Volatile.Write(ref _pitchTracker, null);
            m_recording = false;
            CloseRecording();
        }
        finally
        {
            if (held)
            {
                m_frameLock.Exit();
            }
        }
    }

    /// <summary>Hears the song with its vocals here instead of the accompaniment; the room always hears the accompaniment.</summary>
    public void SwitchOriginal(bool original)
    {
        _engine.EnableTrackPlayout(AccompanyTrack, !original);
        _engine.EnableTrackPlayout(OriginalTrack, original);
    }

    public void EnableAccompanyPlay(bool enable) => _engine.EnableTrackPlayout(AccompanyTrack, enable);

    public bool IsAccompanyPlayEnd() => false;

    /// <summary>Seeks both tracks; a time that is not a finite number is refused with a warning.</summary>
    public void SetAccompanyPlayeTime(float time)
    {
        if (!float.IsFinite(time))
        {
            Log.Warning("voice: cannot seek the accompaniment to " + time.ToString(CultureInfo.InvariantCulture) + " s");
            return;
        }

        var ms = (int)System.Math.Clamp(time * 1000.0, int.MinValue, int.MaxValue);
        _engine.SeekTrack(AccompanyTrack, ms);
        _engine.SeekTrack(OriginalTrack, ms);
    }

    public float GetAccompanyPlayedTime() => System.Math.Max(0, _engine.GetTrackPosition(AccompanyTrack)) / 1000f;

    /// <summary>The accompaniment's length in seconds; while singing, also tells the room the timing, at most twice a second.</summary>
    public float GetAccompanyLength()
    {
        var d = _engine.GetTrackDuration(AccompanyTrack);
        var start = Interlocked.Read(ref _startTime);
        if (d >= 1 && start != 0 && Time.ScaledTime - _lastSendTime > 0.5f)
        {
            _lastSendTime = Time.ScaledTime;
            _engine.SendCustomData(Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture, "{0}|{1}", start, d)), 1);
        }

        return System.Math.Max(d, 0) / 1000f;
    }

    /// <summary>How far the singer is, from its start time and the capture time of what is heard of it; 0 until both are known.</summary>
    public float GetSingerAccompanyPlayedTime(string userid)
    {
        var start = Interlocked.Read(ref _startTime);
        var current = Interlocked.Read(ref _curTime);
        return start == 0 || current == 0 || _totalTime == 0 || current < start ? 0 : (current - start) / 1000f;
    }

    public float GetSingerAccompanyLength(string userid) => _totalTime / 1000f;

    /// <summary>The notes detected since the last call, the 16 newest, oldest first; the same list every time.</summary>
    public List<int> GetPitchKeys()
    {
        _pitchs.Clear();
        if (Volatile.Read(ref _pitchTracker) == null)
        {
            return _pitchs;
        }

        var waiting = _pitchBuffer.Fetch(_pitchBuffer.Length());
        var skip = (int)System.Math.Max(0, waiting.Length - _tempbytes2.Length);
        waiting.Position = skip;
        var count = waiting.Read(_tempbytes2, 0, _tempbytes2.Length);
        for (var i = 0; i < count; i++)
        {
            _pitchs.Add(_tempbytes2[i]);
        }

        return _pitchs;
    }

    /// <summary>Starts following what is heard: a listener's frames go to the spectrum; the size is 1 to 4096 bands.</summary>
    public void StartAnalyzeSpectrum(int size = 1024)
    {
        if (size is < 1 or > MaxSpectrumSize)
        {
            Log.Warning("voice: a spectrum of " + size + " bands cannot be analysed; 1 to " + MaxSpectrumSize + " can");
            return;
        }

        if (!_isSinger)
        {
            _engine.SetAudioFrameCallback(new MyAudioFrameCallback(null, null, OnPlayAudio, OnPlayrUpdateTime));
        }

        Interlocked.Exchange(ref _startTime, 0);
        Interlocked.Exchange(ref _curTime, 0);
        _totalTime = 0;
        lock (m_analyzeLock)
        {
            _spectrum = new float[size];
        }
    }

    public void StopAnalyzeSpectrum()
    {
        if (!_isSinger)
        {
            _engine.SetAudioFrameCallback(null);
        }
    }

    /// <summary>The heard spectrum's bands up to half the heard rate, the last one left at 0; none before anything was heard.</summary>
    public float[]? GetSpectrum()
    {
        lock (m_analyzeLock)
        {
            if (_analyzer == null || _spectrum == null)
            {
                return null;
            }

            var m = _spectrum.Length;
            for (var i = 0; i < m - 1; i++)
            {
                _spectrum[i] = _analyzer.GetAverageValue((float)i / m * _maxF, (float)(i + 1) / m * _maxF);
            }

            return _spectrum;
        }
    }

    /// <summary>Measures the microphone's delay in what is sent; Lua reads the result from the analyser returned.</summary>
    public DelayAnalyser StartAnalyzeMicDelay(int resolution, float effectiveVolue)
    {
        var analyser = new DelayAnalyser(resolution, effectiveVolue);
        Volatile.Write(ref _delayAnalyser, analyser);
        return analyser;
    }

    public void StopAnalyzeMicDelay()
    {
        using (m_frameLock.EnterScope())
        {
            _delayAnalyser = null;
        }
    }

    /// <summary>An unsigned sample read as <paramref name="value"/> taken as a signed one of the width whose largest value is <paramref name="max"/>.</summary>
    public static long GetTrueValue(long value, long max) => value <= max ? value : value - (2 * (max + 1));

    /// <summary>Converts a frame's first channel to floats in −1..1; returns the samples written, no more than the buffer holds.</summary>
    internal static int ConvertFrame(byte[] pcmData, uint dataLength, uint channelCount, uint bitsType, float[] into)
    {
        var b = (int)(bitsType / 8);
        var frameSize = (int)channelCount * b;
        if (frameSize == 0 || b > 4)
        {
            return 0;
        }

        var n = (int)System.Math.Min(System.Math.Min(dataLength, (uint)pcmData.Length) / (uint)frameSize, (uint)into.Length);
        var max = (1L << ((int)bitsType - 1)) - 1;
        for (var k = 0; k < n; k++)
        {
            long u = 0;
            for (var i = 0; i < b; i++)
            {
                u |= (long)pcmData[(k * frameSize) + i] << (8 * i);
            }

            into[k] = (float)((double)GetTrueValue(u, max) / max);
        }

        return n;
    }

    internal ulong StartTime => Interlocked.Read(ref _startTime);

    internal int WaitingNotes => _pitchBuffer.Length();

    /// <summary>The room this engine entered last, made done with when the application quits.</summary>
    internal static void QuitCurrent() => Here.Current?.Dispose();

    internal void OnEnterRoomComplete(int err, string errInfo)
    {
        if (!IsCurrent)
        {
            return;
        }

        if (err == 0)
        {
            IsRoomEntered = true;
            Log.Info("join room success");
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "join room failed, err:{0}, errInfo:{1}", err, errInfo));
        }
    }

    internal void OnExitRoomComplete()
    {
        if (!IsCurrent)
        {
            return;
        }

        Dispose();
        Log.Info("exit room success");
        IsRoomEntered = false;
    }

    internal void OnRoomDisconnect(int err, string errInfo)
    {
        if (!IsCurrent)
        {
            return;
        }

        Dispose();
        Log.Info("room disconnected");
        IsRoomEntered = false;
    }

    internal void OnEndpointsUpdateInfo(int eventID, int count, string[] identifierList)
    {
        if (!IsCurrent || _onEndpointsUpdateInfo == null)
        {
            return;
        }

        foreach (var identifier in identifierList)
        {
            _onEndpointsUpdateInfo(eventID, identifier);
        }
    }

    /// <summary>Custom data "{start}|{length}" from the singer sets the listener's timing; anything else changes nothing.</summary>
    internal void OnEventCallBack(int eventType, int subEventType, string data)
    {
        if (eventType != VoiceEngine.CustomDataEvent || !IsCurrent)
        {
            return;
        }

        string? content;
        try
        {
            using var json = JsonDocument.Parse(data);
            content = json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("content", out var member) && member.ValueKind == JsonValueKind.String
                ? member.GetString()
                : null;
        }
        catch (JsonException)
        {
            Log.Warning("voice: ignored custom data that is not JSON");
            return;
        }

        if (string.IsNullOrEmpty(content))
        {
            return;
        }

        var parts = content.Split('|');
        if (parts.Length >= 2
            && ulong.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var total))
        {
            Interlocked.Exchange(ref _startTime, start);
            _totalTime = total;
        }
    }

    private void OnCaptureAudio(ulong timestamp, uint sampleRate, uint channelCount, uint bitsType, byte[] pcmData, uint dataLength)
    {
        using (m_frameLock.EnterScope())
        {
            if (_pitchTracker is not { } tracker)
            {
                return;
            }

            if (!_isPitchTrackerInited)
            {
                tracker.SampleRate = (int)sampleRate;
                tracker.PitchRecordsPerSecond = 100;
                tracker.PitchDetected += OnPitchDetected;
                _isPitchTrackerInited = true;
            }

            var n = ConvertFrame(pcmData, dataLength, channelCount, bitsType, _audiobuffer);
            tracker.ProcessBuffer(_audiobuffer, n);
        }
    }

    private void OnPitchDetected(PitchTracker sender, PitchRecord pitchRecord)
    {
        _tempbytes[0] = (byte)System.Math.Clamp(pitchRecord.MidiNote, 0, 255);
        _pitchBuffer.Push(_tempbytes, 1);
    }

    private void OnSendAudio(ulong timestamp, uint sampleRate, uint channelCount, uint bitsType, byte[] pcmData, uint dataLength)
    {
        using (m_frameLock.EnterScope())
        {
            Record(timestamp, sampleRate, channelCount, bitsType, pcmData, dataLength);
            if (_delayAnalyser is { } analyser)
            {
                if (!analyser.Inited)
                {
                    analyser.Init((int)sampleRate);
                }

                var n = ConvertFrame(pcmData, dataLength, channelCount, bitsType, _audiobuffer2);
                analyser.ProcessBuffer(_audiobuffer2, n);
            }
        }
    }

    /// <summary>Appends a sent frame to the WAV file, opening it with its head on the first; a failure is logged once and ends the recording.</summary>
    private void Record(ulong timestamp, uint sampleRate, uint channelCount, uint bitsType, byte[] pcmData, uint dataLength)
    {
        if (!m_recording)
        {
            return;
        }

        try
        {
            if (_pcmfile == null)
            {
                _pcmfile = new FileStream(_filePath, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
                _pcmfile.Write(WaveHeader.ToBytes(new WaveHeader((int)sampleRate, (int)channelCount, (int)bitsType, 0)));
                _pcmfile.Write("data"u8);
                _pcmfile.Write(new byte[4]);
                Interlocked.Exchange(ref _startTime, timestamp);
            }

            _pcmfile.Write(pcmData, 0, (int)System.Math.Min(dataLength, (uint)pcmData.Length));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_recording = false;
            Log.Error("voice: the recording " + _filePath + " failed and stops: " + ex.Message);
            CloseRecording();
        }
    }

    /// <summary>Writes the two sizes the head left at 0 and closes the WAV file, if one is open.</summary>
    private void CloseRecording()
    {
        var file = _pcmfile;
        _pcmfile = null;
        if (file == null)
        {
            return;
        }

        try
        {
            var length = file.Length;
            Span<byte> size = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(size, (int)(length - 44));
            file.Position = 40;
            file.Write(size);
            BinaryPrimitives.WriteInt32LittleEndian(size, (int)(length - 8));
            file.Position = 4;
            file.Write(size);
            file.Flush();
        }
        catch (IOException ex)
        {
            Log.Error("voice: the recording " + _filePath + " could not be finished: " + ex.Message);
        }
        finally
        {
            file.Dispose();
        }
    }

    private void OnPlayAudio(ulong timestamp, uint sampleRate, uint channelCount, uint bitsType, byte[] pcmData, uint dataLength)
    {
        lock (m_analyzeLock)
        {
            if (_analyzer == null)
            {
                _numBuffer = 4096;
                _maxF = sampleRate * 0.5f;
                _analyzer = new SpectrumAnalyzer((int)sampleRate, 4096, 0, 0);
                _analyzeBuffer = new float[_numBuffer];
                _analyzeIdx = 0;
            }
        }

        var n = ConvertFrame(pcmData, dataLength, channelCount, bitsType, _audiobuffer2);
        for (var i = 0; i < n; i++)
        {
            _analyzeBuffer[_analyzeIdx++] = _audiobuffer2[i];
            if (_analyzeIdx == _numBuffer)
            {
                lock (m_analyzeLock)
                {
                    _analyzer.ComputeFFT(_analyzeBuffer, _numBuffer);
                }

                _analyzeIdx = 0;
            }
        }
    }

    private void OnPlayrUpdateTime(string userid, ulong timestamp) => Interlocked.Exchange(ref _curTime, timestamp);

    private static void Refused(VoiceResult result, string what)
    {
        if (result != VoiceResult.Ok)
        {
            Log.Warning("voice: " + what + " refused: " + result);
        }
    }

    private sealed class Slot
    {
        public VoiceChatRoom? Current;
    }
}
