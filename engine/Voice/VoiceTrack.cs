using Engine.Audio;

namespace Engine.Voice;

/// <summary>
/// A music track: a file decoded once to the voice audio's mono rate, read one frame per tick while it plays. Its
/// fields are read on the voice audio thread and set from the context's thread, under the context's track lock.
/// </summary>
internal sealed class VoiceTrack
{
    private readonly float[] m_samples;
    private int m_loopsLeft;

    private VoiceTrack(float[] samples, int loops)
    {
        m_samples = samples;
        m_loopsLeft = loops;
    }

    /// <summary>This tick's frame, read once and heard both here and in the room.</summary>
    public float[] Frame { get; } = new float[VoiceAudio.FrameSamples];

    /// <summary>Local playout: the track is heard here.</summary>
    public bool Playout { get; set; } = true;

    /// <summary>Publishing: the track is mixed into what is sent to the room.</summary>
    public bool Publish { get; set; }

    /// <summary>0 to 100.</summary>
    public int Volume { get; set; } = 100;

    public bool Playing => m_loopsLeft != 0;

    public int Position { get; private set; }

    public int DurationMs => (int)((long)m_samples.Length * 1000 / VoiceAudio.SampleRate);

    public int PositionMs => (int)((long)Position * 1000 / VoiceAudio.SampleRate);

    /// <summary>Decodes a WAV, Ogg Vorbis or MP3 file; <paramref name="loops"/> plays it that often, −1 for ever.</summary>
    public static VoiceTrack Load(string path, int loops)
    {
        var audio = AudioDecoders.Decode(File.ReadAllBytes(path));
        if (audio.Frames == 0 || audio.SampleRate <= 0)
        {
            throw new InvalidDataException("the track holds no audio");
        }

        return new VoiceTrack(ToVoiceRate(audio), loops);
    }

    public void Seek(int milliseconds) =>
        Position = (int)System.Math.Clamp((long)milliseconds * VoiceAudio.SampleRate / 1000, 0, m_samples.Length);

    /// <summary>Reads the next frame at the track's volume and moves on; silence once it has ended.</summary>
    public void Read(Span<float> into)
    {
        var gain = Volume / 100f;
        for (var i = 0; i < into.Length; i++)
        {
            if (Position >= m_samples.Length && m_loopsLeft != 0)
            {
                if (m_loopsLeft > 0)
                {
                    m_loopsLeft--;
                }

                if (m_loopsLeft != 0)
                {
                    Position = 0;
                }
            }

            into[i] = m_loopsLeft != 0 && Position < m_samples.Length ? m_samples[Position++] * gain : 0;
        }
    }

    /// <summary>The first channel resampled by linear interpolation.</summary>
    private static float[] ToVoiceRate(DecodedAudio audio)
    {
        var frames = (int)System.Math.Min(int.MaxValue / 2, (long)audio.Frames * VoiceAudio.SampleRate / audio.SampleRate);
        var result = new float[frames];
        var step = (double)audio.SampleRate / VoiceAudio.SampleRate;
        for (var i = 0; i < frames; i++)
        {
            var at = i * step;
            var left = (int)at;
            var right = System.Math.Min(left + 1, audio.Frames - 1);
            var t = (float)(at - left);
            result[i] = (audio.Samples[left * audio.Channels] * (1 - t)) + (audio.Samples[right * audio.Channels] * t);
        }

        return result;
    }
}
