/*
 * Drives the WAV, AAC and MP3 recorder singletons from a microphone that SDL's disk driver feeds
 * with a tone. Each test starts a recorder, waits until its file has grown, stops it, shuts the
 * microphone down and then inspects the file. Stop timers run on TimerManager, whose clock is
 * replaced here, so they fire when a test advances that clock and calls Update. The recorders, the
 * microphone and the timer manager are shared by the whole process, so Dispose has to restore
 * them.
 */
using System.Buffers.Binary;
using Base;

namespace Client.Tests.Audio;

/// <summary>The three recorders over the disk driver's microphone: what their files hold, and their timers.</summary>
[Collection(SdlAudioCollection.Name)]
public sealed class FileRecorderTests : IDisposable
{
    private readonly DiskMicrophone m_disk = new();
    private readonly string m_folder = Directory.CreateTempSubdirectory("recorders").FullName;
    private readonly FakeClock m_clock = new();

    public FileRecorderTests()
    {
        TimerManager.Instance.Clock = m_clock;
        // Grants the permission up front, so that a start in these tests records at once instead
        // of waiting for an answer.
        DiskMicrophone.Mic.OnGetMicrophonePermission(true);
    }

    public void Dispose()
    {
        // The timer manager outlives this test. Without this, later timers would keep running on
        // the fake clock.
        TimerManager.Instance.Clock = TimeProvider.System;
        m_disk.Dispose();
        Directory.Delete(m_folder, true);
    }

    [Fact]
    public void AWavRecordingHoldsTheCapturedInputUnderAPatchedHeader()
    {
        var path = Path.Combine(m_folder, "mic.wav");
        WaveFileRecorder.Instance.StartRecord(path, 0);
        Assert.True(WaveFileRecorder.Instance._working);
        // The header takes 44 bytes and a second of 16-bit mono takes Rate * 2.
        DiskMicrophone.WaitFor(() => new FileInfo(path).Length > 44 + DiskMicrophone.Rate * 2, "a second of samples");
        WaveFileRecorder.Instance.StopRecord();
        DiskMicrophone.Mic.Shutdown();

        var file = File.ReadAllBytes(path);
        Assert.False(WaveFileRecorder.Instance._working);
        // The size given to the header counts the samples plus the 8 bytes of the data chunk's tag
        // and length, hence the file length minus 36. The length at offset 40 counts the samples
        // alone.
        Assert.Equal(WaveHeader.ToBytes(new WaveHeader(DiskMicrophone.Rate, 1, 16, file.Length - 36)), file[..36]);
        Assert.Equal((uint)(file.Length - 44), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(40)));
        m_disk.AssertIsTone(file.AsSpan(44));
    }

    [Fact]
    public void AFiveSecondTimerStopsItsOwnRecordingOnlyAndASecondStartChangesNothing()
    {
        var recorder = WaveFileRecorder.Instance;
        recorder.StartRecord(Path.Combine(m_folder, "first.wav"), 5);
        // A start during a recording is ignored: it creates no file, and its 1 s timer must not
        // exist either, as the recorder is still working after 4 s.
        recorder.StartRecord(Path.Combine(m_folder, "other.wav"), 1);
        Assert.False(File.Exists(Path.Combine(m_folder, "other.wav")));
        m_clock.Advance(TimeSpan.FromSeconds(4));
        TimerManager.Instance.Update();
        Assert.True(recorder._working);
        recorder.StopRecord();
        DiskMicrophone.Mic.Shutdown();

        recorder.StartRecord(Path.Combine(m_folder, "second.wav"), 0);
        // The clock now stands at 6 s, past the 5 s at which the first recording would have ended.
        // Its timer must have gone with it.
        m_clock.Advance(TimeSpan.FromSeconds(2));
        TimerManager.Instance.Update();
        Assert.True(recorder._working, "the first recording's timer stopped the second");
        recorder.StopRecord();

        recorder.StartRecord(Path.Combine(m_folder, "timed.wav"), 5);
        m_clock.Advance(TimeSpan.FromSeconds(5.1));
        TimerManager.Instance.Update();
        Assert.False(recorder._working);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 22050)]
    public void AnEncodedRecordingDecodesToTheCapturedToneUpToItsStop(bool mp3, int outRate)
    {
        var path = Path.Combine(m_folder, mp3 ? "mic.mp3" : "mic.aac");
        if (mp3)
        {
            Assert.True(MP3FileRecorder.Instance.StartRecord(path, 0, outRate));
        }
        else
        {
            AACFileRecorder.Instance.StartRecord(path, 0);
        }

        // Encoded data reaches the file in pieces, so its growth shows that the encoder runs. The
        // extra 300 ms gives the spectrum more tone to work on.
        DiskMicrophone.WaitFor(() => new FileInfo(path).Length > 4000, "encoded pieces");
        Thread.Sleep(300);
        if (mp3)
        {
            MP3FileRecorder.Instance.StopRecord();
        }
        else
        {
            AACFileRecorder.Instance.StopRecord();
        }

        DiskMicrophone.Mic.Shutdown();
        // Stopping does not wait for the encoder, which closes the file later. Decoding before
        // that could read an incomplete file.
        DiskMicrophone.WaitFor(() => IsClosed(path), "the encoder's close");
        var pcm = Codecs.FfmpegPcm(path, 1);
        // Rate / 2 bytes of 16-bit mono are a quarter of a second at the microphone's rate.
        Assert.True(pcm.Length > DiskMicrophone.Rate / 2, "only " + pcm.Length + " bytes decode");
        var samples = new float[pcm.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 2)) / 32768f;
        }

        // An output rate of 0 keeps the microphone's rate. A wrong rate here would shift the
        // measured frequency.
        var rate = outRate == 0 ? DiskMicrophone.Rate : outRate;
        var (hz, snr) = Pcm.Spectrum(samples, samples.Length / 4, rate);
        Assert.InRange(hz, 990, 1010);
        Assert.True(snr >= 20, "the tone stands " + snr + " dB over the rest");
    }

    [Fact]
    public void AnMp3RecordingAwaitingThePermissionReturnsFalseAndRecordsOnceGranted()
    {
        // A pause makes the microphone forget the permission granted in the constructor, so the
        // next start has to ask again.
        DiskMicrophone.Mic.OnApplicationPause(true);
        var path = Path.Combine(m_folder, "later.mp3");
        Assert.False(MP3FileRecorder.Instance.StartRecord(path, 1, 0));
        // Goes past the 1 s asked for. The length counts only once recording begins, so the
        // waiting recorder must still be working.
        m_clock.Advance(TimeSpan.FromSeconds(2));
        TimerManager.Instance.Update();
        Assert.True(MP3FileRecorder.Instance._working, "a recording without its encoder got a stop timer");
        DiskMicrophone.Mic.OnGetMicrophonePermission(true);
        Assert.True(DiskMicrophone.Mic.IsRecording);
        MP3FileRecorder.Instance.StopRecord();
    }

    /// <summary>
    /// Tries to open the file with no sharing, which fails with an IOException while the recorder
    /// still holds it. A file that does not exist gives false too, as FileNotFoundException is an
    /// IOException.
    /// </summary>
    private static bool IsClosed(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
