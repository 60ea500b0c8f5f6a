using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Concentus;
using Concentus.Enums;
using Engine.Audio;
using Engine.Core;
using Protocol;

namespace Engine.Voice;

/// <summary>
/// The "voice audio" thread of one stay in a room: every 20 ms it captures a frame, applies the effects, adds the
/// published tracks, encodes and sends it; between ticks it receives the others' frames into their jitter buffers;
/// at each tick it decodes and mixes them with the loopback and the local tracks and plays the mix. Datagrams from
/// the network are checked before use: length, a sender the room knows, a sequence not played yet.
/// </summary>
internal sealed class VoiceAudio
{
    public const int SampleRate = 48000;
    public const int FrameMs = 20;
    public const int FrameSamples = SampleRate * FrameMs / 1000;

    /// <summary>Members heard at once at most; a room reporting more keeps the first.</summary>
    public const int MaxMembers = 32;

    /// <summary>Frames of silence the speaker starts with.</summary>
    private const int PlaybackCushion = 3;

    private static readonly TimeSpan s_frame = TimeSpan.FromMilliseconds(FrameMs);
    private static readonly TimeSpan s_helloInterval = TimeSpan.FromSeconds(1);

    private readonly VoiceEngine m_engine;
    private readonly ulong m_token;
    private readonly Socket m_socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint m_service;
    private readonly Thread m_thread;
    private readonly Lock m_membersLock = new();
    private readonly IOpusEncoder m_encoder = CreateEncoder();
    private readonly VoiceEffects m_effects = new();
    private readonly float[] m_voice = new float[FrameSamples];
    private readonly float[] m_track = new float[FrameSamples];
    private readonly float[] m_heard = new float[FrameSamples];
    private readonly float[] m_mixed = new float[FrameSamples];
    private readonly float[] m_all = new float[FrameSamples];
    private readonly short[] m_pcm = new short[FrameSamples];
    private readonly byte[] m_encoded = new byte[VoiceMedia.MaxPayload];
    private readonly byte[] m_datagram = new byte[VoiceMedia.MaxDatagram];
    private readonly byte[] m_received = new byte[VoiceMedia.MaxDatagram];
    private readonly VoiceAudioFrame m_captured = new(FrameSamples);
    private readonly VoiceAudioFrame m_processed = new(FrameSamples);
    private readonly VoiceAudioFrame m_memberFrame = new(FrameSamples);
    private readonly VoiceAudioFrame m_mixedFrame = new(FrameSamples);
    private readonly VoiceAudioFrame m_allFrame = new(FrameSamples);
    private volatile VoiceRemoteMember[] m_members = [];
    private volatile bool m_stopping;
    private uint m_sequence;
    private int m_bitrate;
    private IPcmInput? m_openedInput;
    private bool m_inputFailed;
    private SdlPlayStream? m_playback;
    private bool m_playbackFailed;
    private bool m_callbackWarned;
    private bool m_wasPaused;
    private ulong m_frameTime;

    public VoiceAudio(VoiceEngine engine, ulong token, IPEndPoint service)
    {
        m_engine = engine;
        m_token = token;
        m_service = service;
        m_thread = new Thread(Run) { IsBackground = true, Name = "voice audio" };
    }

    public static IOpusDecoder CreateDecoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        return OpusCodecFactory.CreateDecoder(SampleRate, 1);
    }

    public static IOpusEncoder CreateEncoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        var encoder = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_AUDIO);
        encoder.Bitrate = BitrateOf(1);
        return encoder;
    }

    /// <summary>The bitrate of a room type: 1 carries speech, 3 music well.</summary>
    public static int BitrateOf(int roomType) => roomType switch
    {
        2 => 32000,
        3 => 64000,
        _ => 16000,
    };

    public void Start()
    {
        m_socket.Connect(m_service);
        m_thread.Start();
    }

    /// <summary>Ends the thread and closes the socket and devices; waits for it unless called on it.</summary>
    public void Stop()
    {
        m_stopping = true;
        m_socket.Dispose();
        if (Thread.CurrentThread != m_thread && m_thread.IsAlive)
        {
            m_thread.Join();
        }
    }

    /// <summary>Members that joined, from the control connection's thread; the own id and ids beyond the limit are skipped.</summary>
    public void AddMembers(IEnumerable<string> ids)
    {
        lock (m_membersLock)
        {
            var members = m_members.ToList();
            foreach (var id in ids)
            {
                if (id != m_engine.UserId && members.All(m => m.UserId != id))
                {
                    if (members.Count >= MaxMembers)
                    {
                        Log.Warning("voice: the room has more than " + MaxMembers + " members; " + VoiceRoomConnection.Clean(id) + " is not heard");
                        continue;
                    }

                    members.Add(new VoiceRemoteMember(id));
                }
            }

            m_members = [.. members];
        }
    }

    public void RemoveMembers(IEnumerable<string> ids)
    {
        lock (m_membersLock)
        {
            m_members = [.. m_members.Where(m => !ids.Contains(m.UserId))];
        }
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();

        // Frame times count the sound the member has played and sent, from the service's Unix ms at the start: a
        // listener reckons a singer's progress in the song from two frames' times, and neither a late tick, nor the
        // fresh pace after a stall, nor a pause moves the song on.
        m_frameTime = (ulong)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var due = TimeSpan.Zero;
        var hello = TimeSpan.Zero;
        try
        {
            while (!m_stopping)
            {
                if (clock.Elapsed >= hello)
                {
                    hello = clock.Elapsed + s_helloInterval;
                    Send(VoiceMedia.WriteHello(m_datagram, m_token));
                }

                ReceiveUntil(clock, due);
                if (m_stopping)
                {
                    break;
                }

                Tick();
                due += s_frame;
                if (clock.Elapsed - due > 10 * s_frame)
                {
                    // Far behind (a stalled machine): start the pace again from now rather than catching up in a burst.
                    due = clock.Elapsed;
                }
            }
        }
        catch (ObjectDisposedException) when (m_stopping)
        {
        }
        finally
        {
            m_openedInput?.Dispose();
            m_playback?.Dispose();
        }
    }

    private void ReceiveUntil(Stopwatch clock, TimeSpan due)
    {
        while (!m_stopping)
        {
            var left = due - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            try
            {
                // The wait is in whole milliseconds, and one shorter than a millisecond returns at once: rounded down,
                // the thread would spin through the end of every tick. Rounded up, a tick comes at most a millisecond
                // late and the next one keeps the pace, which counts from the clock.
                if (m_socket.Poll((int)System.Math.Ceiling(left.TotalMilliseconds) * 1000, SelectMode.SelectRead))
                {
                    var length = m_socket.Receive(m_received);
                    Accept(m_received.AsSpan(0, length));
                }
            }
            catch (SocketException)
            {
                // The service's port refusing a datagram (it restarted or stopped) is told on the control connection.
                Thread.Sleep(1);
            }
        }
    }

    private void Accept(ReadOnlySpan<byte> datagram)
    {
        if (!VoiceMedia.TryReadRelay(datagram, out var senderRange, out var sequence, out var timestamp, out var payloadRange))
        {
            return;
        }

        var sender = datagram[senderRange];
        foreach (var member in m_members)
        {
            if (sender.SequenceEqual(member.IdBytes))
            {
                if (!m_engine.IsPaused)
                {
                    member.Buffer.Put(sequence, timestamp, datagram[payloadRange]);
                }

                return;
            }
        }
    }

    private void Tick()
    {
        var members = m_members;
        var callback = m_engine.FrameCallback;
        if (m_engine.IsPaused)
        {
            if (!m_wasPaused)
            {
                m_wasPaused = true;
                foreach (var member in members)
                {
                    member.Reset();
                }
            }

            // Captured sound of a paused context is thrown away so that the resume starts from now.
            Input()?.Read(m_voice);
            Array.Clear(m_all);
            Play(m_all);
            return;
        }

        m_wasPaused = false;
        var now = m_frameTime;
        m_frameTime += FrameMs;
        var sending = CaptureAndSend(now, callback);
        Array.Clear(m_mixed);
        foreach (var member in members)
        {
            if (member.Decode(m_heard))
            {
                Deliver(callback, VoiceFrameKind.PlayedOfUser, m_memberFrame, m_heard, member.Timestamp, member.UserId);
                Add(m_mixed, m_heard, m_engine.SpeakerVolume / 100f);
            }
        }

        Deliver(callback, VoiceFrameKind.MixedPlayed, m_mixedFrame, m_mixed, now);
        m_mixed.CopyTo(m_all, 0);
        if (sending && m_engine.LoopBack)
        {
            Add(m_all, m_voice, 1);
        }

        m_engine.ReadTracks(m_track, publish: false);
        Add(m_all, m_track, 1);
        Deliver(callback, VoiceFrameKind.MixedAll, m_allFrame, m_all, now);
        Play(m_all);
    }

    /// <summary>Captures, processes and sends this tick's frame; false when nothing is sent (microphone off, no tracks).</summary>
    private bool CaptureAndSend(ulong now, IVoiceAudioFrameCallback? callback)
    {
        var micOn = m_engine.MicState != 0;
        var input = micOn ? Input() : null;
        var got = input?.Read(m_voice) ?? 0;
        m_voice.AsSpan(got).Clear();
        var gain = m_engine.MicVolume / 100f;
        for (var i = 0; i < got; i++)
        {
            m_voice[i] *= gain;
        }

        if (micOn)
        {
            Deliver(callback, VoiceFrameKind.Captured, m_captured, m_voice, now);
            m_effects.Process(m_voice, m_engine.VoiceType, m_engine.ReverbType);
        }

        var published = m_engine.ReadTracks(m_track, publish: true);
        if (!micOn && !published)
        {
            return false;
        }

        Add(m_voice, m_track, 1);
        Deliver(callback, VoiceFrameKind.Processed, m_processed, m_voice, now);
        var bitrate = BitrateOf(m_engine.RoomType);
        if (bitrate != m_bitrate)
        {
            m_bitrate = bitrate;
            m_encoder.Bitrate = bitrate;
        }

        for (var i = 0; i < FrameSamples; i++)
        {
            m_pcm[i] = (short)System.Math.Clamp((int)(m_voice[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        var length = m_encoder.Encode(m_pcm, FrameSamples, m_encoded, m_encoded.Length);
        Send(VoiceMedia.WriteAudio(m_datagram, m_token, m_sequence++, now, m_encoded.AsSpan(0, length)));
        return true;
    }

    private void Send(int length)
    {
        try
        {
            m_socket.Send(m_datagram.AsSpan(0, length));
        }
        catch (SocketException)
        {
            // A lost datagram is concealed at the other end; a lost service is told on the control connection.
        }
    }

    private IPcmInput? Input()
    {
        if (m_engine.CaptureInput is { } given)
        {
            return given;
        }

        if (m_openedInput == null && !m_inputFailed)
        {
            m_openedInput = SdlRecordStream.Open(SampleRate);
            m_inputFailed = m_openedInput == null;
        }

        return m_openedInput;
    }

    private void Play(float[] frame)
    {
        if (!m_engine.UsePlaybackDevice || m_engine.SpeakerState == 0)
        {
            return;
        }

        if (m_playback == null && !m_playbackFailed)
        {
            m_playback = SdlPlayStream.Open(SampleRate);
            m_playbackFailed = m_playback == null;

            // A cushion of silence, so that a device that pulls a little ahead of the ticks does not run dry between them.
            Array.Clear(m_heard);
            for (var i = 0; i < PlaybackCushion; i++)
            {
                m_playback?.Write(m_heard);
            }
        }

        // A device that takes less than it is given would queue ever more delay; a quarter second ahead is enough.
        if (m_playback != null && m_playback.Queued < SampleRate / 4 * sizeof(float))
        {
            m_playback.Write(frame);
        }
    }

    private void Deliver(IVoiceAudioFrameCallback? callback, VoiceFrameKind kind, VoiceAudioFrame frame, float[] samples, ulong timestamp, string? userId = null)
    {
        if (callback == null)
        {
            return;
        }

        frame.Fill(samples, timestamp);
        try
        {
            switch (kind)
            {
                case VoiceFrameKind.Captured:
                    callback.OnCapturedFrame(frame);
                    break;
                case VoiceFrameKind.Processed:
                    callback.OnProcessedFrame(frame);
                    break;
                case VoiceFrameKind.PlayedOfUser:
                    callback.OnPlayedFrameOfUser(userId!, frame);
                    break;
                case VoiceFrameKind.MixedPlayed:
                    callback.OnMixedPlayedFrame(frame);
                    break;
                default:
                    callback.OnMixedAllFrame(frame);
                    break;
            }
        }
        catch (Exception ex)
        {
            if (!m_callbackWarned)
            {
                m_callbackWarned = true;
                Log.Error("voice: the audio frame callback failed: " + ex);
            }
        }
    }

    private static void Add(float[] into, float[] samples, float gain)
    {
        for (var i = 0; i < into.Length; i++)
        {
            into[i] += samples[i] * gain;
        }
    }
}
