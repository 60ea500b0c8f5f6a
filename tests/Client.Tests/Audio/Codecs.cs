using System.Diagnostics;
using System.Globalization;

namespace Client.Tests.Audio;

/// <summary>Runs the encoder pipelines to the end and decodes what they made.</summary>
internal static class Codecs
{
    /// <summary>The encoded pieces of <paramref name="pcm"/>, pushed in blocks of <paramref name="block"/> bytes as a producer that waits for space.</summary>
    public static List<byte[]> Encode(EncoderPipeline pipeline, byte[] pcm, int block)
    {
        var pieces = new List<byte[]>();
        var finished = new ManualResetEventSlim();
        Assert.True(pipeline.Start((data, size) => pieces.Add(data.AsSpan(0, size).ToArray()), finished.Set));
        for (var at = 0; at < pcm.Length; at += block)
        {
            var piece = pcm.AsSpan(at, Math.Min(block, pcm.Length - at));
            while (!pipeline.EncodeBuffer(piece))
            {
                Thread.Sleep(1);
            }
        }

        pipeline.Stop();
        Assert.True(finished.Wait(TimeSpan.FromSeconds(60)), "the encoder did not finish");
        return pieces;
    }

    /// <summary>The PCM of a row of ADTS frames, the decoder's rate and channels.</summary>
    public static (byte[] Pcm, int Rate, int Channels) DecodeAac(IEnumerable<byte[]> frames)
    {
        using var decoder = new AACDecodeHandel();
        var pcm = new MemoryStream();
        foreach (var frame in frames)
        {
            var output = decoder.DecodeFrameBuffer(frame, frame.Length, out var size);
            Assert.NotNull(output);
            Assert.True(size > 0, "a frame did not decode");
            pcm.Write(output, 0, size);
        }

        return (pcm.ToArray(), decoder.SampleRate, decoder.Channel);
    }

    /// <summary>What ffmpeg decodes of a file, as 16-bit PCM of <paramref name="channels"/> channels.</summary>
    public static byte[] FfmpegPcm(string path, int channels) =>
        Tool("ffmpeg", "-v", "error", "-i", path, "-f", "s16le", "-ac", channels.ToString(CultureInfo.InvariantCulture), "-");

    /// <summary>The standard output of a system tool that must succeed.</summary>
    public static byte[] Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = new MemoryStream();
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(output);
        Assert.True(process.WaitForExit(60_000), tool + " did not finish");
        Assert.True(process.ExitCode == 0, tool + ": " + errors.Result);
        return output.ToArray();
    }
}
