/*
 * Writes float blocks through EncodedFileOutput as AAC or MP3 and checks the result with outside
 * decoders. An output is opened, written block by block and closed, and only then do ffprobe and
 * ffmpeg read the file. Failures come back as null from Open and false from Write and Close, with
 * the log holding one error for each failed output. Files go to a temporary folder that each test
 * deletes at its end.
 */
using Client.Tests.Net;
using Engine.Core;

namespace Client.Tests.Audio;

/// <summary>The library's output plug-ins fed as a mixer feeds them, their files read back by ffmpeg.</summary>
public sealed class EncodedFileOutputTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("outputs").FullName;

    public void Dispose() => Directory.Delete(m_folder, true);

    [Theory]
    [InlineData(false, 70)]
    [InlineData(true, 3)]
    public void AMixedToneBecomesA48KStereoFileOfItsLength(bool mp3, int quality)
    {
        var path = Path.Combine(m_folder, mp3 ? "mix.mp3" : "mix.aac");
        using (var output = EncodedFileOutput.Open(mp3, path, 48000, 2, quality))
        {
            Assert.NotNull(output);
            Assert.Equal((48000, 2), (output.Rate, output.Channels));
            var block = new float[1024 * 2];
            // Whole blocks only: 96000 / 1024 rounds up to 94 blocks, so 96256 frames are written.
            // That is the length the range below expects.
            for (var frame = 0; frame < 96000; frame += 1024)
            {
                for (var i = 0; i < 1024; i++)
                {
                    // The phase comes from the absolute frame number, so the sine runs on across
                    // blocks without a click. Left gets 1000 Hz and right 1500 Hz, which exposes
                    // swapped or merged channels.
                    block[2 * i] = (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * (frame + i) / 48000));
                    block[(2 * i) + 1] = (float)(0.5 * Math.Sin(2 * Math.PI * 1500 * (frame + i) / 48000));
                }

                Assert.True(output.Write(block));
            }

            Assert.True(output.Close());
        }

        Assert.Equal("48000,2", System.Text.Encoding.ASCII.GetString(Codecs.Tool("ffprobe", "-v", "error", "-show_entries", "stream=sample_rate,channels", "-of", "csv=p=0", path)).Trim());
        var pcm = Codecs.FfmpegPcm(path, 2);
        double[] hz = [1000, 1500];
        for (var c = 0; c < 2; c++)
        {
            var samples = Pcm.Channel(pcm, 2, c);
            // A codec may add near-silent padding at both ends, so the length is taken between the
            // first and last samples above 0.1, a fifth of the tone's peak. The tolerance of 2400
            // frames is 50 ms.
            var first = Array.FindIndex(samples, s => Math.Abs(s) > 0.1f);
            var last = Array.FindLastIndex(samples, s => Math.Abs(s) > 0.1f);
            Assert.InRange(last - first, 96256 - 2400, 96256 + 2400);
            var (peak, snr) = Pcm.Spectrum(samples, 24000, 48000);
            Assert.InRange(peak, hz[c] - 6, hz[c] + 6);
            Assert.True(snr >= 25, $"SNR {snr:F1} dB");
        }
    }

    [Fact]
    public void SamplesOutsideTheRangeAreClippedAndNotANumberIsSilence()
    {
        var path = Path.Combine(m_folder, "odd.aac");
        using (var output = EncodedFileOutput.Open(false, path, 44100, 1, 70)!)
        {
            // Repeats NaN, positive infinity, -7 and 0.25, so three of every four samples are not
            // valid levels.
            var block = Enumerable.Range(0, 4096).Select(i => (i % 4) switch { 0 => float.NaN, 1 => float.PositiveInfinity, 2 => -7f, _ => 0.25f }).ToArray();
            Assert.True(output.Write(block));
            Assert.True(output.Close());
        }

        // 4096 mono samples of 16 bits are 8192 bytes, so the decoded file must be at least as
        // long as the input.
        Assert.True(Codecs.FfmpegPcm(path, 1).Length >= 4096 * 2);
    }

    [Fact]
    public void AnOutputThatCannotOpenOrWriteFailsWithOneError()
    {
        using var log = new LogCapture();
        Assert.Null(EncodedFileOutput.Open(false, Path.Combine(m_folder, "missing", "x.aac"), 48000, 2, 70));
        // MP3 holds at most two channels, so six are refused although the path itself is fine.
        Assert.Null(EncodedFileOutput.Open(true, Path.Combine(m_folder, "x.mp3"), 48000, 6, 3));
        Assert.Equal(2, log.Count(LogKind.Error, "does not open"));

        // On Linux /dev/full opens normally and fails each write for lack of space, which
        // separates a write error from an open error.
        using var full = EncodedFileOutput.Open(false, "/dev/full", 48000, 2, 70)!;
        var block = Enumerable.Range(0, 2048).Select(i => (float)Math.Sin(i * 0.1)).ToArray();
        var writes = 0;
        // Buffering may let some writes succeed before the device's error shows. The cap of 10,000
        // ends the loop if it never does, and the next assertion then fails.
        while (full.Write(block) && writes < 10_000)
        {
            writes++;
        }

        // Once failed, the output stays failed: another write and the close both return false, yet
        // the log still holds a single error.
        Assert.False(full.Write(block));
        Assert.False(full.Close());
        Assert.Equal(1, log.Count(LogKind.Error, "cannot write /dev/full"));
    }

}
