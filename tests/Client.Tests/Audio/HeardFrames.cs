/*
 * Collects the mixed audio that a voice engine hands to its callback, so that a test can poll it
 * while the engine runs. OnMixedAllFrame appends samples under a lock on the list, and Count and
 * Recent take the same lock. Two static helpers stand apart from that state: one measures a tone's
 * level, the other writes a WAV file to play.
 */
using Engine.Voice;

namespace Client.Tests.Audio;

/// <summary>What an engine hears: the mixed-all frames of its callback as floats, and the members' capture times.</summary>
internal sealed class HeardFrames : IVoiceAudioFrameCallback
{
    private readonly List<float> m_samples = [];

    public ulong LastUserTime { get; private set; }

    public int Count
    {
        get
        {
            lock (m_samples)
            {
                return m_samples.Count;
            }
        }
    }

    /// <summary>
    /// Returns a copy of the newest samples, in order, so the caller can scan it without the lock.
    /// With fewer than count stored, it returns them all.
    /// </summary>
    public float[] Recent(int count)
    {
        lock (m_samples)
        {
            return [.. m_samples.Skip(Math.Max(0, m_samples.Count - count))];
        }
    }

    public void OnCapturedFrame(VoiceAudioFrame frame)
    {
    }

    public void OnProcessedFrame(VoiceAudioFrame frame)
    {
    }

    public void OnPlayedFrameOfUser(string userId, VoiceAudioFrame frame) => LastUserTime = frame.Timestamp;

    public void OnMixedPlayedFrame(VoiceAudioFrame frame)
    {
    }

    public void OnMixedAllFrame(VoiceAudioFrame frame)
    {
        lock (m_samples)
        {
            for (var i = 0; i + 1 < frame.Length; i += 2)
            {
                // Joins two little-endian bytes. The cast to short restores the sign: bytes 0x00
                // and 0xC0 give 0xC000, which is -16384, or -0.5.
                m_samples.Add((short)(frame.Data[i] | (frame.Data[i + 1] << 8)) / 32768f);
            }
        }
    }

    /// <summary>The Hann-windowed level at one frequency over the first 4096 samples, in dB.</summary>
    public static double LevelDb(float[] mono, double hz, int rate = 48000)
    {
        double re = 0, im = 0;
        for (var i = 0; i < 4096; i++)
        {
            var w = mono[i] * (0.5 - (0.5 * Math.Cos(2 * Math.PI * i / 4095)));
            re += w * Math.Cos(2 * Math.PI * hz * i / rate);
            im += w * Math.Sin(2 * Math.PI * hz * i / rate);
        }

        // The small constant keeps silence at -120 dB, where the logarithm of zero would give
        // minus infinity.
        return 10 * Math.Log10((re * re) + (im * im) + 1e-12);
    }

    /// <summary>A mono 16-bit WAV file of a sine at half scale.</summary>
    public static string ToneFile(string folder, string name, double hz, double seconds, int rate = 48000)
    {
        var pcm = Pcm.Tone(rate, [hz], (int)(rate * seconds));
        var path = Path.Combine(folder, name);
        using var file = File.Create(path);
        // The size covers the samples plus the 8 bytes of tag and length written next. Half a
        // second at 48 kHz gives 48000 bytes of samples and 48008 here.
        file.Write(WaveHeader.ToBytes(new WaveHeader(rate, 1, 16, pcm.Length + 8)));
        file.Write("data"u8);
        file.Write(BitConverter.GetBytes(pcm.Length));
        file.Write(pcm);
        return path;
    }
}
