/*
 * Feeds the AAC and MP3 coders frames, sizes and rates they cannot take, and checks that the calls
 * report a size of 0, null or false rather than old or overrun output. Good frames come from
 * Codecs.Encode, six-channel ones from ffmpeg through SurroundFrames. The first test also calls
 * the native AacConverter through pointers, which is why the class is unsafe; the others go
 * through the managed handles and pipelines.
 */
using System.Diagnostics;
using Client.Tests.Net;
using Engine.Core;

namespace Client.Tests.Audio;

/// <summary>The handles over the native coders with input that should fail, safely.</summary>
public sealed unsafe class CodecHandleTests
{
    [Fact]
    public void AFrameOfMoreThan4096BytesFailsWithoutWritingPastTheBuffer()
    {
        var stereo = Codecs.Encode(new AudioEncoder(48000, 2, 70, 65536), Pcm.Tone(48000, [1000, 1500], 4800), 1920);
        var surround = SurroundFrames();
        const int guard = 4096;
        // The guard lies right behind the space a decode may fill; a write past DecodeOutputBytes
        // would change its 0xA5 bytes.
        var output = new byte[AacConverter.DecodeOutputBytes + guard];
        Array.Fill(output, (byte)0xA5, AacConverter.DecodeOutputBytes, guard);

        fixed (byte* first = stereo[0])
        {
            // The decoder is set up from a stereo frame, 1024 * 2 * 2 = 4096 bytes of PCM; a
            // six-channel frame would need 1024 * 6 * 2 = 12288.
            using var decoder = AacConverter.StartDecode(first, stereo[0].Length, out var rate, out var channels);
            Assert.False(decoder.IsInvalid);
            Assert.Equal((48000, 2), (rate, channels));
            foreach (var frame in surround)
            {
                fixed (byte* bytes = frame)
                fixed (byte* outBytes = output)
                {
                    Assert.NotEqual(0, AacConverter.DecodeOneFrame(decoder, bytes, frame.Length, outBytes, out var size));
                    Assert.Equal(0, size);
                }
            }
        }

        Assert.All(output[AacConverter.DecodeOutputBytes..], b => Assert.Equal(0xA5, b));

        // Through the handle: the stereo frame before decodes, the surround frame after reports nothing, not the old output.
        using var handle = new AACDecodeHandel();
        Assert.NotNull(handle.DecodeFrameBuffer(stereo[1], stereo[1].Length, out var decoded));
        Assert.Equal(4096, decoded);
        handle.DecodeFrameBuffer(surround[1], surround[1].Length, out decoded);
        Assert.Equal(0, decoded);
    }

    [Fact]
    public void AStreamThatTurnsFromMonoToStereoDecodesTwiceTheBytes()
    {
        var mono = Codecs.Encode(new AudioEncoder(48000, 1, 70, 65536), Pcm.Tone(48000, [1000], 4800), 960);
        var stereo = Codecs.Encode(new AudioEncoder(48000, 2, 70, 65536), Pcm.Tone(48000, [1000, 1500], 4800), 1920);
        using var handle = new AACDecodeHandel();
        // One frame is 1024 samples: 2048 bytes in mono, then 4096 once the same handle meets a
        // stereo frame.
        handle.DecodeFrameBuffer(mono[1], mono[1].Length, out var size);
        Assert.Equal((2048, 1), (size, handle.Channel));
        handle.DecodeFrameBuffer(stereo[2], stereo[2].Length, out size);
        Assert.Equal(4096, size);
    }

    [Fact]
    public void RandomFramesBehindAValidHeadDoNotDecode()
    {
        var stereo = Codecs.Encode(new AudioEncoder(44100, 2, 70, 65536), Pcm.Tone(44100, [1000, 1500], 4410), 1764);
        using var handle = new AACDecodeHandel();
        handle.DecodeFrameBuffer(stereo[1], stereo[1].Length, out _);
        var random = new Random(19);
        var decodedRandom = 0;
        for (var i = 0; i < 300; i++)
        {
            // Lengths run from 7, an ADTS header with nothing behind it, to 1499.
            var frame = new byte[random.Next(7, 1500)];
            random.NextBytes(frame);
            // Copied in after the random bytes, which would otherwise overwrite it; it is made for
            // the frame's real length.
            AdtsTests.Head(frame.Length).CopyTo(frame, 0);
            if (handle.DecodeFrameBuffer(frame, frame.Length, out var size) != null && size > 0)
            {
                decodedRandom++;
            }
        }

        // Random payload can decode by chance, so up to 29 of the 300 are let through.
        Assert.True(decodedRandom < 30, $"{decodedRandom} of 300 random frames decoded");

        // Sizes that do not fit the array are refused before any native call.
        handle.DecodeFrameBuffer(stereo[2], stereo[2].Length + 1, out var refused);
        Assert.Equal(0, refused);
    }

    [Fact]
    public void CodersThatCannotStartYieldNothingAndPipelinesDoNotStart()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // 12345 Hz is no AAC sampling rate, so the encoder does not start.
        using var aac = new AACEncodeHandel(12345, 1, 70);
        Assert.Null(aac.EncodeFrameBuffer(new byte[2048], 2048, 2048, out var size));
        Assert.Equal((0, false), (size, aac.IsWorking));

        using var mp3 = new MP3EncodeHandel(48000, 5000, 1, 70);
        Assert.Null(mp3.EncodeFrameBuffer(new byte[8192], 4096, out size));
        Assert.True(log.Has(LogKind.Error, "MP3 output rate 5000 Hz"));

        var pipeline = new AudioEncoder(12345, 1, 70, 65536);
        // Each failed start must log one error and leave no worker behind, so the count is exactly
        // 20 and WaitFinished returns true without waiting.
        for (var i = 0; i < 20; i++)
        {
            Assert.False(pipeline.Start((_, _) => { }, () => { }));
        }

        Assert.False(pipeline.EncodeBuffer(new byte[100], 100));
        Assert.Equal(20, log.Count(LogKind.Error, "AudioEncoder cannot start: its coder did not start"));
        Assert.True(pipeline.WaitFinished(TimeSpan.Zero), "a worker runs for a pipeline that did not start");
    }

    [Fact]
    public void OversizedBlocksAreRefusedAndTheMp3EndGivesTheLastBytes()
    {
        using var mp3 = new MP3EncodeHandel(48000, 0, 2, 70);
        // 4096 stereo samples take 16384 bytes, far more than the 100 given.
        mp3.EncodeFrameBuffer(new byte[100], 4096, out var size);
        Assert.Equal(0, size);
        // Here the array is large enough, 32776 bytes for the 16388 needed, so it is the count
        // above 4096 that is refused.
        mp3.EncodeFrameBuffer(new byte[8 * 4097], 4097, out size);
        Assert.Equal(0, size);
        // A block of 4096 samples is taken; Stop hands out what the coder still held, and a second
        // Stop gives null.
        mp3.EncodeFrameBuffer(Pcm.Tone(48000, [1000, 1500], 4096), 4096, out _);
        var last = mp3.Stop(out size);
        Assert.NotNull(last);
        Assert.True(size > 0);
        Assert.Null(mp3.Stop(out size));

        using var aac = new AACEncodeHandel(48000, 1, 70);
        // 4096 bytes are 2048 mono samples, twice the frame of 1024.
        aac.EncodeFrameBuffer(new byte[4096], 4096, 4096, out size);
        Assert.Equal(0, size);
        Assert.Equal(1024, aac.SamplePerFrame);
    }

    [Fact]
    public void APipelineStoppedBeforeAWholeFrameFinishesWithoutOutput()
    {
        var pieces = Codecs.Encode(new AudioEncoder(48000, 1, 70, 65536), [], 960);
        Assert.Empty(pieces);

        // The MP3 coder's end still writes its closing frame.
        Assert.Single(Codecs.Encode(new MP3AudioEncoder(48000, 0, 1, 70), [], 960));
    }

    /// <summary>
    /// Makes 0.2 s of a six-channel tone as an ADTS file and cuts it into frames; the file is
    /// deleted even when ffmpeg or a check fails.
    /// </summary>
    private static List<byte[]> SurroundFrames()
    {
        var path = Path.Combine(Path.GetTempPath(), "surround-" + Guid.NewGuid() + ".aac");
        try
        {
            Codecs.Tool("ffmpeg", "-v", "error", "-f", "lavfi", "-i", "sine=frequency=1000:duration=0.2:sample_rate=48000", "-ac", "6", "-c:a", "aac", "-f", "adts", path);
            var frames = new List<byte[]>();
            var stream = new MemoryStream(File.ReadAllBytes(path));
            // An ADTS length field has 13 bits, so no frame is longer than 8191 bytes.
            var array = new byte[8192];
            for (int length; (length = AACDecodeHandel.GetOneADTSFrame(stream, array)) > 0;)
            {
                // The slice is a copy, since the next read reuses the array.
                frames.Add(array[..length]);
            }

            Assert.True(frames.Count > 2);
            return frames;
        }
        finally
        {
            File.Delete(path);
        }
    }
}
