/*
 * Exercises WaveRecording and EncodedRecording without a microphone. A test calls OnMicStart,
 * passes PCM blocks through Feed and calls Stop, then checks the file on disk. An EncodedRecording
 * finishes in the background, so WaitClosed must come before its file or its end count is read.
 * The OnEnded callback counts recordings that end through a failure, a limit or a missing start,
 * while a normal stop leaves the count at 0.
 */
using System.Buffers.Binary;
using Client.Tests.Net;
using Engine.Core;

namespace Client.Tests.Audio;

/// <summary>The writing side of the recorders, fed as the microphone feeds them: a start, blocks, a stop.</summary>
public sealed class FileRecordingTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("recordings").FullName;
    private int m_ended;

    public void Dispose() => Directory.Delete(m_folder, true);

    [Fact]
    public void OneSecondOfMonoWavIsHeaderPlusSamplesWithSizesPatched()
    {
        var path = Path.Combine(m_folder, "a.wav");
        var recording = new WaveRecording(File.Create(path), OnEnded);
        var pcm = Pcm.Tone(48000, [1000], 48000);
        recording.OnMicStart(48000, 1);
        Feed(recording, pcm, 960);
        recording.Stop();

        var file = File.ReadAllBytes(path);
        Assert.Equal(96044, file.Length);
        // 48000 samples make 96000 bytes, plus 8 for the data chunk's tag and length. The whole
        // file is 96044 bytes, and the RIFF size at offset 4 leaves out its own first 8: 96036.
        var expectedHead = WaveHeader.ToBytes(new WaveHeader(48000, 1, 16, 96008));
        Assert.Equal(expectedHead, file[..36]);
        Assert.Equal("data"u8.ToArray(), file[36..40]);
        Assert.Equal(96000u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(40)));
        Assert.Equal(96036u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(pcm, file[44..]);
        Assert.True(recording.IsClosed);
        Assert.Equal(0, m_ended);
    }

    [Fact]
    public void WavStopsAtItsSizeLimitOnceAndKeepsWhatItHeld()
    {
        using var log = new LogCapture();
        var path = Path.Combine(m_folder, "limit.wav");
        var recording = new WaveRecording(File.Create(path), OnEnded) { MaxDataBytes = 10_000 };
        recording.OnMicStart(8000, 1);
        // Twenty blocks of 1000 bytes go in and ten fit. The other ten and the later Stop must
        // neither lengthen the file nor report the end again.
        Feed(recording, new byte[20_000], 1000);
        recording.Stop();

        Assert.Equal(1, m_ended);
        Assert.Equal(1, log.Count(LogKind.Error, "the recording ends"));
        var file = File.ReadAllBytes(path);
        Assert.Equal(10_044, file.Length);
        Assert.Equal(10_000u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(40)));
    }

    [Fact]
    public void AFullDeviceEndsEachRecordingOnceWithOneError()
    {
        using var log = new LogCapture();
        // /dev/full opens like a file and fails its writes for lack of space. It already exists,
        // so the mode is Open and not Create.
        var wave = new WaveRecording(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), OnEnded);
        wave.OnMicStart(48000, 1);
        Feed(wave, new byte[96000], 960);
        wave.Stop();
        Assert.Equal(1, m_ended);
        Assert.Equal(1, log.Count(LogKind.Error, "cannot write /dev/full"));
        Assert.True(wave.IsClosed);

        var aac = new EncodedRecording("AACFileRecorder", new FileStream("/dev/full", FileMode.Open, FileAccess.Write), AacEncoder, OnEnded);
        aac.OnMicStart(48000, 1);
        Feed(aac, Pcm.Tone(48000, [1000], 48000), 960);
        aac.Stop();
        // The encoder's failure is reported from the background, so the counts below hold only
        // once the recording has closed.
        Assert.True(aac.WaitClosed(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, m_ended);
        Assert.Equal(2, log.Count(LogKind.Error, "cannot write /dev/full"));
        // Counts errors of any text, so a second message with other wording would also fail the
        // test.
        Assert.Equal(2, log.Lines.Count(l => l.Kind == LogKind.Error));
    }

    [Theory]
    [InlineData("aac")]
    [InlineData("mp3")]
    public void EncodedFilesHoldTheToneToWithin50MsOfTheStop(string kind)
    {
        var path = Path.Combine(m_folder, "tone." + kind);
        var recording = new EncodedRecording(kind, File.Create(path), kind == "aac" ? AacEncoder : Mp3Encoder, OnEnded);
        var pcm = Pcm.Tone(48000, [1000, 1500], 48000 * 2);
        recording.OnMicStart(48000, 2);
        // 1920 bytes are 480 stereo frames of 16 bits, 10 ms at 48 kHz.
        Feed(recording, pcm, 1920);
        recording.Stop();
        Assert.True(recording.WaitClosed(TimeSpan.FromSeconds(30)));
        Assert.True(recording.HasEncoder);

        var decoded = Pcm.Channel(Codecs.FfmpegPcm(path, 2), 2, 1);
        var first = Array.FindIndex(decoded, s => Math.Abs(s) > 0.1f);
        var last = Array.FindLastIndex(decoded, s => Math.Abs(s) > 0.1f);
        // Two seconds are 96000 frames, and 2400 either way is 50 ms. Measuring between samples
        // above 0.1 leaves out the codec's quiet padding.
        Assert.InRange(last - first, (48000 * 2) - 2400, (48000 * 2) + 2400);
        Assert.Equal(0, m_ended);
    }

    [Fact]
    public void ARecordingThatNeverStartsIsDeletedAndEnded()
    {
        using var log = new LogCapture();
        var wavePath = Path.Combine(m_folder, "never.wav");
        // Stop without a prior OnMicStart leaves nothing worth keeping, so the file is deleted and
        // the end is reported.
        new WaveRecording(File.Create(wavePath), OnEnded).Stop();
        var aacPath = Path.Combine(m_folder, "never.aac");
        new EncodedRecording("AACFileRecorder", File.Create(aacPath), AacEncoder, OnEnded).Stop();

        var badPath = Path.Combine(m_folder, "bad.aac");
        var bad = new EncodedRecording("AACFileRecorder", File.Create(badPath), (rate, channels) => new AudioEncoder(rate, channels, 70, 65536), OnEnded);
        // 12345 Hz is not a sample rate AAC supports, so the encoder fails to start. The recording
        // then ends on its own, without a Stop, which makes this the third end.
        bad.OnMicStart(12345, 1);

        Assert.False(File.Exists(wavePath) || File.Exists(aacPath) || File.Exists(badPath));
        Assert.Equal(3, m_ended);
        Assert.Equal(2, log.Count(LogKind.Error, "the microphone never started"));
        Assert.True(log.Has(LogKind.Error, "its encoder did not start for 12345 Hz"));
        Assert.False(bad.HasEncoder);
    }


    /// <summary>
    /// Passed as a factory because the rate and channel count are known only when the microphone
    /// starts.
    /// </summary>
    private static EncoderPipeline AacEncoder(int rate, int channels) => new AudioEncoder(rate, channels, 70, 65536);

    private static EncoderPipeline Mp3Encoder(int rate, int channels) => new MP3AudioEncoder(rate, 0, channels, 70);

    /// <summary>
    /// Sends the PCM in blocks of a fixed size, reusing one buffer, so a recording must be done
    /// with the bytes when OnData returns. A remainder shorter than a block is not sent: 2500 bytes
    /// in blocks of 960 send 1920.
    /// </summary>
    private static void Feed(FileRecording recording, byte[] pcm, int block)
    {
        var buffer = new byte[block];
        for (var at = 0; at + block <= pcm.Length; at += block)
        {
            Array.Copy(pcm, at, buffer, 0, block);
            // Faster than a microphone: wait for the encoder's ring as a microphone's pace would.
            while (!recording.OnData(buffer, block) && recording is EncodedRecording { IsClosed: false })
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>
    /// An encoded recording can report its end from another thread, so the count is raised
    /// atomically.
    /// </summary>
    private void OnEnded() => Interlocked.Increment(ref m_ended);
}
