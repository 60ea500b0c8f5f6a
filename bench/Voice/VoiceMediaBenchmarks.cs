using BenchmarkDotNet.Attributes;
using Concentus;
using DevServers;
using Engine.Voice;
using Protocol;

namespace Bench.Voice;

/// <summary>
/// One 20 ms frame of a voice through the room: encoded, sent to the local voice service, relayed, received, checked,
/// put through the listener's jitter buffer and decoded, beside the same frame only encoded and decoded (the
/// baseline; goal: at most 1.5 times its time). As on a member's audio thread, which sends at its tick and takes what
/// arrived in between, the frame received is the one sent a call earlier: the service relays while the codec works,
/// and how long the relay takes to arrive is the latency bench's to measure. Allocation is counted over the whole
/// process, the service's relay thread included: the codec allocates inside itself on every call, so the room's frame
/// allocates exactly what the baseline does, and the room's part alone, an encoded frame through the service and the
/// jitter buffer, nothing.
/// </summary>
[MemoryDiagnoser]
public class VoiceMediaBenchmarks
{
    private const string Key = "bench-key";

    private readonly short[] m_voice = new short[VoiceAudio.FrameSamples];
    private readonly short[] m_decoded = new short[VoiceAudio.FrameSamples];
    private readonly float[] m_heard = new float[VoiceAudio.FrameSamples];
    private readonly byte[] m_encoded = new byte[VoiceMedia.MaxPayload];
    private readonly byte[] m_datagram = new byte[VoiceMedia.MaxDatagram];
    private readonly byte[] m_received = new byte[VoiceMedia.MaxDatagram];
    private IOpusEncoder m_encoder = null!;
    private IOpusDecoder m_decoder = null!;
    private VoiceService m_service = null!;
    private MediaPeer m_sender = null!;
    private MediaPeer m_listener = null!;
    private VoiceRemoteMember m_heardMember = null!;
    private uint m_sequence;
    private int m_encodedLength;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < m_voice.Length; i++)
        {
            m_voice[i] = (short)(8000 * Math.Sin(2 * Math.PI * 220 * i / VoiceAudio.SampleRate));
        }

        m_encoder = VoiceAudio.CreateEncoder();
        m_encoder.Bitrate = VoiceAudio.BitrateOf(3);
        m_decoder = VoiceAudio.CreateDecoder();
        m_service = new VoiceService(Key);
        m_sender = MediaPeer.Join(m_service, Key, "sender");
        m_listener = MediaPeer.Join(m_service, Key, "listener");
        m_heardMember = new VoiceRemoteMember("sender");
        m_listener.Media.ReceiveTimeout = 200;

        m_encodedLength = m_encoder.Encode(m_voice, VoiceAudio.FrameSamples, m_encoded, m_encoded.Length);

        // Until the service has bound the listener's address, what the sender sends goes nowhere.
        while (m_service.Members("1400", "bench").Count < 2 || !Relayed())
        {
            Thread.Sleep(10);
        }

        m_listener.Media.ReceiveTimeout = 5000;
        Send(m_encodedLength);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_sender.Dispose();
        m_listener.Dispose();
        m_service.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int EncodeDecode()
    {
        var length = m_encoder.Encode(m_voice, VoiceAudio.FrameSamples, m_encoded, m_encoded.Length);
        return m_decoder.Decode(m_encoded.AsSpan(0, length), m_decoded, VoiceAudio.FrameSamples, false);
    }

    [Benchmark]
    public bool EncodeSendRelayReceiveDecode()
    {
        Send(m_encoder.Encode(m_voice, VoiceAudio.FrameSamples, m_encoded, m_encoded.Length));
        Receive();
        return m_heardMember.Decode(m_heard);
    }

    [Benchmark]
    public int SendRelayReceiveOnly()
    {
        Send(m_encodedLength);
        Receive();
        return m_heardMember.Buffer.Take(out var payload, out _) ? payload.Length : -1;
    }

    private void Send(int length) =>
        m_sender.Media.Send(m_datagram.AsSpan(0, VoiceMedia.WriteAudio(m_datagram, m_sender.Token, m_sequence++, 1, m_encoded.AsSpan(0, length))));

    /// <summary>Receives a relayed frame, checks it and puts it into the listener's jitter buffer.</summary>
    private void Receive()
    {
        var got = m_listener.Media.Receive(m_received);
        var datagram = m_received.AsSpan(0, got);
        if (!VoiceMedia.TryReadRelay(datagram, out var sender, out var sequence, out var timestamp, out var payload)
            || !datagram[sender].SequenceEqual(m_heardMember.IdBytes))
        {
            throw new InvalidOperationException("the relayed frame is not the sender's");
        }

        m_heardMember.Buffer.Put(sequence, timestamp, datagram[payload]);
    }

    private bool Relayed()
    {
        try
        {
            Send(m_encodedLength);
            Receive();
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }
}
