/*
 * Decodes WAV data made in memory and files made by external encoders, then measures how far the
 * samples lie from the source sine. For encoded files Lag first finds the shift that lines the two
 * signals up, and Snr compares them at that shift. Broken input has to throw, while a WAV with an
 * overlong data size still decodes. Encoder input and output live in a temporary folder that is
 * deleted after each test.
 */
using System.Diagnostics;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Sounds decoded from real files: WAV of each depth, Ogg Vorbis from oggenc and MPEG from lame.</summary>
public sealed class DecoderTests : IDisposable
{
    private const int Rate = 44100;
    private readonly string m_folder = Directory.CreateTempSubdirectory("decoders-").FullName;

    public void Dispose() => Directory.Delete(m_folder, true);

    /// <summary>
    /// A bit is worth about 6 dB, so this 0.8 sine can reach some 48 dB at 8 bits and 96 dB at 16.
    /// The limits sit a little below what each depth can give.
    /// </summary>
    [Theory]
    [InlineData(8, 40)]
    [InlineData(16, 85)]
    [InlineData(24, 130)]
    [InlineData(32, 140)]
    public void WavOfEachDepthDecodesToTheSourceWithinItsPrecision(int bits, double minSnr)
    {
        var source = Stereo(WavWriter.Sine(441, 0.5, Rate, 0.8f));
        var audio = AudioDecoders.Decode(WavWriter.Write(source, 2, Rate, bits));

        Assert.Equal((2, Rate, bits, source.Length / 2), (audio.Channels, audio.SampleRate, audio.Bits, audio.Frames));
        Assert.True(Snr(source, audio.Samples, 0) > minSnr, $"SNR {Snr(source, audio.Samples, 0)}");
    }

    [Theory]
    [InlineData("oggenc", "-Q -q 6 -o {out} {in}", ".ogg", 0)]
    [InlineData("lame", "--silent -b 192 {in} {out}", ".mp3", 2400)]
    public void CompressedFilesMatchTheirSourceInSnrLengthAndSeek(string tool, string arguments, string extension, int lengthSlack)
    {
        var source = WavWriter.Sine(441, 2, Rate, 0.5f);
        var wav = Path.Combine(m_folder, "source.wav");
        var encoded = Path.Combine(m_folder, "encoded" + extension);
        File.WriteAllBytes(wav, WavWriter.Write(source, 1, Rate));
        Run(tool, arguments.Replace("{in}", wav).Replace("{out}", encoded));

        var audio = AudioDecoders.Decode(File.ReadAllBytes(encoded));
        var mono = audio.Channels == 1 ? audio.Samples : Tone.Channel(audio.Samples, 0);
        var lag = Lag(source, mono);

        Assert.Equal(Rate, audio.SampleRate);
        // The decoded sound may run longer than its source through encoder padding, but never
        // shorter. The bound is 2048 frames for Ogg and 2400 + 2048 = 4448 for MP3.
        Assert.InRange(mono.Length - source.Length, 0, lengthSlack + 2048);
        Assert.True(Snr(source, mono, lag) > 25, $"SNR {Snr(source, mono, lag)} at lag {lag}");

        var core = new CoreSystem(new ManualOutput());
        core.Init();
        core.PlaySound(core.CreateSound(audio, OpenMode.CreateSample), null, false, out var channel);
        // Nothing is pulled from the output between the seek and the read, so the position is
        // exact: 1000 ms at 44100 Hz is frame 44100.
        channel!.SetPosition(1000, TimeUnit.Milliseconds);
        channel.GetPosition(out var frames, TimeUnit.PcmFrames);
        Assert.Equal((uint)Rate, frames);
    }

    [Theory]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 })]
    [InlineData(new byte[] { 0x4F, 0x67, 0x67, 0x53, 1, 2, 3, 4, 5, 6 })]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x00, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    public void DamagedOrUnknownDataIsABadFormat(byte[] data) => Assert.Throws<InvalidDataException>(() => AudioDecoders.Decode(data));

    [Fact]
    public void AWavWhoseDataSizeRunsPastTheFileDecodesWhatIsThere()
    {
        // Four 8-bit samples over eight channels make half a frame. Even with the extra byte added
        // below, the data stays short of one 8-byte frame, so the right answer is zero frames.
        var header = WavWriter.Write(new float[4], 8, Rate, 8);
        // Offset 40 is the data chunk's size field in a plain 44-byte WAV header. With
        // int.MaxValue there, adding the data's offset would overflow an int.
        BitConverter.TryWriteBytes(header.AsSpan(40), int.MaxValue);
        var huge = new byte[header.Length + 1];
        header.CopyTo(huge, 0);

        Assert.Equal(0, AudioDecoders.Decode(huge).Frames);
    }

    /// <summary>
    /// The right channel is the left one negated, so swapped or shifted channels ruin the SNR
    /// instead of going unnoticed.
    /// </summary>
    private static float[] Stereo(float[] mono) => [.. mono.SelectMany(s => new[] { s, -s })];

    private static void Run(string tool, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        // If the tool is still running after a minute, reading ExitCode throws, so a hang fails
        // the test too.
        process.WaitForExit(60_000);
        Assert.True(process.ExitCode == 0, tool + " failed: " + process.StandardError.ReadToEnd());
    }

    /// <summary>The encoder's delay, found by cross-correlating the first samples.</summary>
    private static int Lag(float[] source, float[] decoded)
    {
        var best = 0;
        var bestScore = double.MinValue;
        // Reads decoded samples up to index 10000 + 3999 + 2999 = 16998. The 441 Hz source repeats
        // every 100 samples, so several lags can line up about equally well, and any of them
        // serves Snr.
        for (var lag = 0; lag < 3000; lag++)
        {
            var score = 0.0;
            for (var i = 0; i < 4000; i++)
            {
                score += source[i + 10000] * decoded[i + 10000 + lag];
            }

            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }

        return best;
    }

    private static double Snr(float[] source, float[] decoded, int lag)
    {
        double signal = 0, noise = 0;
        // Leaving out 4000 samples at each end keeps the encoder's edges out of the sum. It also
        // keeps i + lag inside the decoded array, as lag stays below 3000.
        for (var i = 4000; i < source.Length - 4000; i++)
        {
            signal += source[i] * (double)source[i];
            var d = source[i] - decoded[i + lag];
            noise += d * (double)d;
        }

        // The floor on the noise keeps an exact match from dividing by zero. Noise at a hundredth
        // of the signal's energy gives 20 dB.
        return 10 * System.Math.Log10(signal / System.Math.Max(noise, 1e-30));
    }
}
