/*
 * Grants the microphone, records a WAV from Lua, converts it to MP3 and compares both files with
 * the tone that DiskMicrophone feeds in. The waits just poll and sleep, without stepping the Lua
 * host, so recording and conversion must advance on their own.
 */
using Client.Tests.Core;

namespace Client.Tests.Audio;

/// <summary>A recording and its conversion driven from real Lua, over the disk driver's microphone, in the writable folder.</summary>
[Collection(SdlAudioCollection.Name)]
public sealed class CodecLuaRecordingTests : IDisposable
{
    /// <summary>
    /// Built before the Lua host, as field initializers run in text order; its constructor demands
    /// that SDL audio has not started yet.
    /// </summary>
    private readonly DiskMicrophone m_disk = new();
    private readonly LuaHostFixture m_lua = new();

    public CodecLuaRecordingTests()
    {
        m_lua.WriteScript("Lua.CodecMain", "function NewLuaObject(name, pars) return nil end");
        Assert.True(m_lua.Manager.Init("'Lua.CodecMain'"), string.Join("\n", m_lua.Logged));
    }

    public void Dispose()
    {
        // The recorder stops first, while the Lua host and the disk driver's files are still
        // there.
        DiskMicrophone.Mic.Shutdown();
        m_lua.Dispose();
        m_disk.Dispose();
    }

    [Fact]
    public void LuaRecordsAWavInTheWritableFolderAndConvertsItToMp3()
    {
        var env = m_lua.Manager.Env!;
        env.DoString("""
            MicRecorder.Instance:OnGetMicrophonePermission(true)
            WaveFileRecorder.Instance:StartRecord("mic.wav", 0)
            """);
        var wav = Path.Combine(Engine.Core.AppPaths.WritableFolder, "mic.wav");
        // The 44 header bytes plus 44100 bytes of 16-bit samples, 22050 of them.
        DiskMicrophone.WaitFor(() => File.Exists(wav) && new FileInfo(wav).Length > 44 + DiskMicrophone.Rate, "half a second of samples");
        // The transcoder is a Lua global, so the later chunks can read it.
        env.DoString("""
            WaveFileRecorder.Instance:StopRecord()
            transcoder = Mp3Encoder("mic.wav", "mic.mp3", 70)
            """);
        DiskMicrophone.WaitFor(() => env.DoString("return transcoder.IsDone or transcoder.IsFailed")[0] is true, "the conversion");

        Assert.Equal<object?>([true, false, 1.0], env.DoString("return transcoder.IsDone, transcoder.IsFailed, transcoder.Progress"));
        var file = File.ReadAllBytes(wav);
        m_disk.AssertIsTone(file.AsSpan(44));
        var decoded = Codecs.FfmpegPcm(Path.Combine(Engine.Core.AppPaths.WritableFolder, "mic.mp3"), 1);
        var seconds = (file.Length - 44) / 2.0 / DiskMicrophone.Rate;
        Assert.InRange(decoded.Length / 2.0 / 48000, seconds - 0.05, seconds + 0.1);
    }
}
