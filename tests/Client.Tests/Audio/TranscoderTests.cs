/*
 * Converts generated WAV files with the encoder and checks length, format and tones of the result
 * through ffprobe and ffmpeg, which must be present on the machine. Failure cases check that no
 * output file or audio system is left behind. Each test works in a temporary folder that is
 * removed with the host.
 */
using System.Globalization;
using Engine.Audio;
using Engine.Core;

namespace Client.Tests.Audio;

/// <summary>WAV files converted to AAC and MP3 through the library's output plug-ins, read back by ffmpeg.</summary>
public sealed class TranscoderTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("transcode").FullName;
    private readonly HeadlessHost m_host = new();

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, true);
    }

    /// <summary>
    /// The upper-case extension shows that case does not matter when the format is picked from the
    /// name.
    /// </summary>
    [Theory]
    [InlineData("out.aac")]
    [InlineData("out.MP3")]
    public void AStereoWavBecomesA48KStereoFileOfItsLengthWithBothTones(string name)
    {
        var wav = StereoWav(44100, 1.5);
        var save = Path.Combine(m_folder, name);
        var encoder = new Mp3Encoder(wav, save, 70);
        var progress = new List<float>();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The loop only watches: the conversion advances by itself, and the deadline keeps a stuck
        // one from hanging the run.
        while (!encoder.IsDone && !encoder.IsFailed && DateTime.UtcNow < deadline)
        {
            progress.Add(encoder.Progress);
            Thread.Sleep(1);
        }

        Assert.True(encoder.IsDone, "the conversion did not finish");
        Assert.False(encoder.IsFailed);
        Assert.Equal(1, encoder.Progress);
        Assert.All(progress, p => Assert.InRange(p, 0, 1));
        // The system the conversion used is already gone by the time it reports done.
        Assert.Equal(0, AudioRuntime.Counts.Systems);
        var probe = System.Text.Encoding.ASCII.GetString(Codecs.Tool("ffprobe", "-v", "error", "-show_entries", "stream=sample_rate,channels", "-of", "csv=p=0", save)).Trim();
        Assert.Equal("48000,2", probe);
        var pcm = Codecs.FfmpegPcm(save, 2);
        // A frame is two channels of two bytes. The upper bounds, 1.60 s for AAC and 1.61 s for
        // MP3, leave room for the padding such encoders add to the 1.5 s put in.
        var seconds = pcm.Length / 4 / 48000.0;
        Assert.InRange(seconds, 1.45, 1.55 + (name.EndsWith("aac", StringComparison.Ordinal) ? 0.05 : 0.06));
        double[] hz = [1000, 1500];
        for (var c = 0; c < 2; c++)
        {
            var channel = new float[pcm.Length / 4];
            for (var i = 0; i < channel.Length; i++)
            {
                channel[i] = BitConverter.ToInt16(pcm, (i * 4) + (c * 2)) / 32768f;
            }

            // Starting half a second in keeps the 8192 samples clear of both ends of the file. A
            // bin is 48000 / 8192, about 5.9 Hz, so 12 Hz allows two bins. Different tones left
            // and right would reveal swapped channels.
            var (peak, snr) = Pcm.Spectrum(channel, 24000, 48000);
            Assert.InRange(peak, hz[c] - 12, hz[c] + 12);
            Assert.True(snr >= 25, "channel " + c + " stands " + snr.ToString(CultureInfo.InvariantCulture) + " dB over the rest");
        }
    }

    [Theory]
    [InlineData("out.ogg", true)]
    [InlineData("out.aac", false)]
    public void AWrongExtensionOrAMissingWavFailsAndLeavesNoSystemAndNoFile(string name, bool wavExists)
    {
        var wav = wavExists ? StereoWav(48000, 0.2) : Path.Combine(m_folder, "missing.wav");
        var save = Path.Combine(m_folder, name);
        var encoder = new Mp3Encoder(wav, save, 70);
        // Both failures are known as soon as the constructor returns, so there is nothing to wait
        // for.
        Assert.True(encoder.IsFailed);
        Assert.False(encoder.IsDone);
        Assert.Equal(0, encoder.Progress);
        Assert.False(File.Exists(save));
        Assert.Equal((0, 0), (AudioRuntime.Counts.Systems, AudioRuntime.Counts.Sounds));
    }

    private string StereoWav(int rate, double seconds)
    {
        // The two channels are made apart and then interleaved left, right. The file is named by
        // its rate alone, so a second call with the same rate in one test would overwrite the
        // first.
        var left = WavWriter.Sine(1000, seconds, rate);
        var right = WavWriter.Sine(1500, seconds, rate);
        var stereo = new float[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            stereo[i * 2] = left[i];
            stereo[(i * 2) + 1] = right[i];
        }

        var path = Path.Combine(m_folder, "in-" + rate + ".wav");
        File.WriteAllBytes(path, WavWriter.Write(stereo, 2, rate));
        return path;
    }
}
