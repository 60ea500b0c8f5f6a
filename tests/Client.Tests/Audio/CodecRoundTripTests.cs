/*
 * Encodes two seconds of a known tone, decodes the result and checks each channel's frequency,
 * noise and length. AAC passes through the encoder pipeline, the ADTS reader, the handle's decoder
 * and ffmpeg; MP3 is decoded by NLayer. For AAC, AssertHoldsTone adds checks on both sides of the
 * tone's end to the spectrum test in AssertTone.
 */
using NLayer;

namespace Client.Tests.Audio;

/// <summary>Tones through the real coders of "aac_converter" and back, through our decoder, ffmpeg's and a managed MP3 decoder.</summary>
public sealed class CodecRoundTripTests : IDisposable
{
    private const int Seconds = 2;
    private readonly string m_folder = Directory.CreateTempSubdirectory("codecs").FullName;

    /// <summary>
    /// One frequency for each channel: the array's length sets the channel count, and different
    /// tones show swapped or mixed channels.
    /// </summary>
    public static TheoryData<int, double[]> Tones => new()
    {
        { 48000, [1000] },
        { 44100, [1000, 1500] },
    };

    public void Dispose() => Directory.Delete(m_folder, true);

    [Theory]
    [MemberData(nameof(Tones))]
    public void AacFramesPassTheAdtsTestAndDecodeToTheTone(int rate, double[] hz)
    {
        var channels = hz.Length;
        var pcm = Pcm.Tone(rate, hz, rate * Seconds);
        // A block holds 960 samples a channel against 1024 in an AAC frame, so the pipeline has to
        // join blocks.
        var frames = Codecs.Encode(new AudioEncoder(rate, channels, 70, 65536), pcm, 960 * channels * 2);

        Assert.All(frames, f => Assert.True(AACDecodeHandel.CheckIsADTSFrame(f, f.Length)));
        // In this last header byte the two low bits, both 0, say that the frame holds a single AAC
        // block.
        Assert.All(frames, f => Assert.Equal(0xFC, f[6]));

        // The ADTS reader finds exactly these frames again in the file they make.
        var file = frames.SelectMany(f => f).ToArray();
        var read = new List<byte[]>();
        var stream = new MemoryStream(file);
        var array = new byte[4096];
        for (int length; (length = AACDecodeHandel.GetOneADTSFrame(stream, array)) > 0;)
        {
            read.Add(array[..length]);
        }

        // Zip stops at the shorter list, so the counts are compared first.
        Assert.Equal(frames.Count, read.Count);
        Assert.True(frames.Zip(read).All(p => p.First.SequenceEqual(p.Second)));

        var (decoded, decodedRate, decodedChannels) = Codecs.DecodeAac(frames);
        Assert.Equal(rate, decodedRate);
        Assert.Equal(channels, decodedChannels);
        AssertHoldsTone(pcm, decoded, rate, hz);

        var path = Path.Combine(m_folder, "tone.aac");
        File.WriteAllBytes(path, file);
        AssertHoldsTone(pcm, Codecs.FfmpegPcm(path, channels), rate, hz);
    }

    [Theory]
    [InlineData(48000, 0, new double[] { 1000 })]
    [InlineData(44100, 0, new double[] { 1000, 1500 })]
    [InlineData(48000, 22050, new double[] { 1000 })]
    public void Mp3DecodesToTheToneAtItsOutputRate(int rate, int outRate, double[] hz)
    {
        var channels = hz.Length;
        var pcm = Pcm.Tone(rate, hz, rate * Seconds);
        var bytes = Codecs.Encode(new MP3AudioEncoder(rate, outRate, channels, 70), pcm, 960 * channels * 2).SelectMany(b => b).ToArray();

        using var mp3 = new MpegFile(new MemoryStream(bytes));
        // An output rate of 0 keeps the input rate.
        var expectedRate = outRate == 0 ? rate : outRate;
        Assert.Equal(expectedRate, mp3.SampleRate);
        Assert.Equal(channels, mp3.Channels);
        var floats = new List<float>();
        var chunk = new float[4096];
        for (int n; (n = mp3.ReadSamples(chunk, 0, chunk.Length)) > 0;)
        {
            floats.AddRange(chunk.AsSpan(0, n));
        }

        var decodedFrames = floats.Count / channels;
        // Scales the length to the output rate: 48000 * 2 * 22050 / 48000 = 44100. The long holds
        // products such as 48000 * 2 * 48000, which overflow an int.
        var expectedFrames = (int)((long)rate * Seconds * expectedRate / rate);
        Assert.True(decodedFrames >= expectedFrames, $"{decodedFrames} sample frames decoded");
        for (var c = 0; c < channels; c++)
        {
            var samples = floats.Where((_, i) => i % channels == c).ToArray();
            // The spectrum is taken from half a second in, well past the coder's delay.
            AssertTone(samples, expectedRate / 2, expectedRate, hz[c]);

            // The end of the tone is there: the last tenth of a second before the coders' delay and padding.
            Assert.True(Pcm.Rms(samples, expectedFrames - (expectedRate / 10), expectedRate / 20) > 0.25);
        }
    }

    /// <summary>
    /// One step of a spectrum over 8192 samples, 5.86 Hz at 48000; AssertTone lets the peak lie one
    /// step to either side.
    /// </summary>
    private static double Bin(int rate) => (double)rate / 8192;

    private static void AssertTone(float[] samples, int start, int rate, double hz)
    {
        var (peak, snr) = Pcm.Spectrum(samples, start, rate);
        Assert.InRange(peak, hz - Bin(rate), hz + Bin(rate));
        Assert.True(snr >= 25, $"SNR {snr:F1} dB at {hz} Hz");
    }

    /// <summary>The decoded AAC holds the whole tone behind the coder's delay of one frame: nothing at the end is lost.</summary>
    private static void AssertHoldsTone(byte[] pcm, byte[] decoded, int rate, double[] hz)
    {
        const int delay = 1024;
        var channels = hz.Length;
        for (var c = 0; c < channels; c++)
        {
            var original = Pcm.Channel(pcm, channels, c);
            var samples = Pcm.Channel(decoded, channels, c);
            // For 96000 samples in, at least 97024 must come out.
            Assert.True(samples.Length >= original.Length + delay, $"{original.Length + delay - samples.Length} samples lost");
            AssertTone(samples, rate / 2, rate, hz[c]);
            // The tone's last 1024 samples, moved back by the delay: 96000 up to 97024 in that
            // case.
            Assert.True(Pcm.Rms(samples, delay + original.Length - 1024, 1024) > 0.3, "the last frame of the tone is missing");
            // Leaves 64 samples for the tone to die away; a remainder shorter than 64 is not
            // judged.
            var end = delay + original.Length + 64;
            if (samples.Length - end >= 64)
            {
                Assert.True(Pcm.Rms(samples, end, samples.Length - end) < 0.05, "the tone runs on past its end");
            }
        }
    }

}
