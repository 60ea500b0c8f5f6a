using Base;
using Client.Tests.Net;
using Engine.Audio;
using Engine.Core;
using static SDL.SDL3;

namespace Client.Tests.Audio;

/// <summary>The microphone on SDL's disk driver, fed a tone from its input file, and the permission paths around it.</summary>
[Collection(SdlAudioCollection.Name)]
public sealed class MicRecorderTests : IDisposable
{
    private const int Rate = 44100;
    private readonly string m_file = Path.Combine(Path.GetTempPath(), "mic-" + Guid.NewGuid() + ".raw");
    private readonly HeadlessHost m_host = new();
    private readonly float[] m_tone = Tone(Rate * 4);

    public MicRecorderTests()
    {
        Assert.True((SDL_WasInit(SDL.SDL_InitFlags.SDL_INIT_AUDIO) & SDL.SDL_InitFlags.SDL_INIT_AUDIO) == 0, "SDL audio is still started, so the disk driver cannot be chosen");
        SDL_SetHint(SDL_HINT_AUDIO_FORMAT, "F32");
        SDL_SetHint(SDL_HINT_AUDIO_CHANNELS, "1");
        SDL_SetHint(SDL_HINT_AUDIO_FREQUENCY, "44100");
        SDL_SetHint(SDL_HINT_AUDIO_DISK_TIMESCALE, "4");
        var bytes = new byte[m_tone.Length * 4];
        Buffer.BlockCopy(m_tone, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(m_file + ".in", bytes);
        SDL_SetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE, m_file + ".in");
        SdlAudioOutput.UseDriver("disk", m_file);
    }

    private static MicRecorder Mic => MicRecorder.Instance;

    public void Dispose()
    {
        Mic.Shutdown();
        m_host.Dispose();
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_INPUT_FILE);
        SDL_ResetHint(SDL_HINT_AUDIO_FORMAT);
        SDL_ResetHint(SDL_HINT_AUDIO_CHANNELS);
        SDL_ResetHint(SDL_HINT_AUDIO_FREQUENCY);
        SDL_ResetHint(SDL_HINT_AUDIO_DISK_TIMESCALE);

        File.Delete(m_file);
        File.Delete(m_file + ".in");
    }

    [Fact]
    public void ACaptureHandsTheInputInWholeContiguousFramesAndSplitsThePassAtTheWrap()
    {
        Mic.OnGetMicrophonePermission(true);
        var captured = new List<byte>();
        var sizes = new List<int>();
        var started = (0, 0);
        Mic.StartRecord((rate, channels) => started = (rate, channels), (data, size) =>
        {
            lock (captured)
            {
                captured.AddRange(data.AsSpan(0, size).ToArray());
                sizes.Add(size);
            }
        });
        Mic.StartRecord(null, (_, _) => throw new InvalidOperationException("a second start takes over the capture"));
        Assert.Equal((Rate, 1), started);

        WaitFor(() => Count(captured) >= Rate * 2 * 3 / 2, "1.5 s of capture");
        Mic.Shutdown();
        Assert.False(Mic.IsRecording);
        Assert.Equal(0, AudioRuntime.Counts.Systems);

        short[] pcm;
        lock (captured)
        {
            Assert.All(sizes, s => Assert.Equal(0, s % 2));
            var sums = sizes.Select((_, i) => sizes.Take(i + 1).Sum()).ToList();
            Assert.Contains(Rate * 2, sums);
            pcm = new short[captured.Count / 2];
            Buffer.BlockCopy(captured.ToArray(), 0, pcm, 0, pcm.Length * 2);
        }

        for (var i = 0; i < pcm.Length; i++)
        {
            Assert.Equal((short)Math.Clamp(MathF.Round(m_tone[i] * 32768f), short.MinValue, short.MaxValue), pcm[i]);
        }
    }

    [Fact]
    public void ARefusedPermissionCallsOnErrorWithoutAskingUntilAPause()
    {
        Mic.OnGetMicrophonePermission(false);
        var errors = 0;
        Mic.StartRecord(null, null, () => errors++);
        Mic.StartRecord(null, null, () => errors++);
        Assert.Equal(2, errors);
        Assert.False(Mic.IsRecording);

        Mic.OnApplicationPause(true);
        Assert.Equal(MicrophoneState.Unknown, Mic.microphonestate);
        var rate = 0;
        Mic.StartRecord((r, _) => rate = r, null, () => errors++);
        Assert.True(Mic.IsRecording, "a start that asks counts as started");
        Assert.Equal(0, rate);
        Mic.OnGetMicrophonePermission(true);
        Assert.Equal(Rate, rate);
        Assert.Equal(2, errors);
    }

    [Fact]
    public void AStopWhileAskingCancelsTheStartAnd20RestartsLeaveNothingBehind()
    {
        var started = 0;
        Mic.StartRecord((_, _) => started++, null);
        Mic.StopRecord();
        Mic.OnGetMicrophonePermission(true);
        Assert.Equal(0, started);
        Assert.False(Mic.IsRecording);

        for (var i = 0; i < 20; i++)
        {
            Mic.StartRecord((_, _) => started++, (_, _) => { });
            Assert.True(Mic.IsRecording);
            Mic.StopRecord();
        }

        Mic.Shutdown();
        Assert.Equal(20, started);
        Assert.Equal((0, 0), (AudioRuntime.Counts.Systems, AudioRuntime.Counts.Sounds));
    }

    [Fact]
    public void TheAudioManagersReleaseStopsACaptureBeforeItsSystemCloses()
    {
        Mic.OnGetMicrophonePermission(true);
        var blocks = 0;
        Mic.StartRecord(null, (_, _) => Interlocked.Increment(ref blocks));
        Assert.Single(AudioManager.Instance._activeSystems);
        WaitFor(() => Volatile.Read(ref blocks) > 0, "a first block");

        AudioManager.Instance.Release();
        Assert.False(Mic.IsRecording);
        Assert.Empty(AudioManager.Instance._activeSystems);
        Assert.Equal(0, AudioRuntime.Counts.Systems);
    }

    [Fact]
    public void WithoutARecordingDeviceNothingStartsAndOnErrorIsCalled()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "absent");
        using var log = new LogCapture();
        Mic.OnGetMicrophonePermission(true);
        var errors = 0;
        Mic.StartRecord(null, null, () => errors++);
        Assert.Equal(1, errors);
        Assert.False(Mic.IsRecording);
        Assert.True(log.Has(LogKind.Error, "No recording devices found/plugged in!  Aborting."));
        Assert.Equal((0, 0), (AudioRuntime.Counts.Systems, AudioRuntime.Counts.Sounds));
    }

    private static int Count(List<byte> list)
    {
        lock (list)
        {
            return list.Count;
        }
    }

    private static void WaitFor(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not come within 30 s");
            Thread.Sleep(10);
        }
    }

    /// <summary>A tone whose samples differ from one another, so any lost, repeated or moved sample shows.</summary>
    private static float[] Tone(int frames) =>
        [.. Enumerable.Range(0, frames).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / Rate) + (0.2 * i / frames)))];
}
