using Concentus;
using Engine.Core;

namespace Engine.Voice;

/// <summary>Another member as heard: its jitter buffer and decoder, used on the voice audio thread only.</summary>
internal sealed class VoiceRemoteMember
{
    private readonly IOpusDecoder m_decoder = VoiceAudio.CreateDecoder();
    private readonly short[] m_pcm = new short[VoiceAudio.FrameSamples];
    private bool m_warned;

    public VoiceRemoteMember(string userId)
    {
        UserId = userId;
        IdBytes = System.Text.Encoding.UTF8.GetBytes(userId);
    }

    public string UserId { get; }

    public byte[] IdBytes { get; }

    public VoiceJitterBuffer Buffer { get; } = new();

    /// <summary>The capture time of the frame played last, in the member's Unix ms.</summary>
    public ulong Timestamp { get; private set; }

    /// <summary>Decodes this tick's frame into <paramref name="into"/>; false when the member has nothing to play.</summary>
    public bool Decode(Span<float> into)
    {
        if (!Buffer.Take(out var payload, out var timestamp))
        {
            return false;
        }

        int decoded;
        try
        {
            for (var i = 0; i < Buffer.Skipped; i++)
            {
                m_decoder.Decode(Buffer.SkippedPayload(i), m_pcm, VoiceAudio.FrameSamples, false);
            }

            // An empty payload asks the decoder to conceal the lost frame from what it heard before.
            decoded = m_decoder.Decode(payload, m_pcm, VoiceAudio.FrameSamples, false);
        }
        catch (Exception ex) when (ex is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            if (!m_warned)
            {
                m_warned = true;
                Log.Warning("voice: a frame of member " + VoiceRoomConnection.Clean(UserId) + " could not be decoded and was concealed: " + ex.Message);
            }

            m_decoder.ResetState();
            decoded = 0;
        }

        if (timestamp != 0)
        {
            Timestamp = timestamp;
        }

        for (var i = 0; i < into.Length; i++)
        {
            into[i] = i < decoded ? m_pcm[i] / 32768f : 0;
        }

        return true;
    }

    public void Reset()
    {
        Buffer.Reset();
        m_decoder.ResetState();
    }
}
