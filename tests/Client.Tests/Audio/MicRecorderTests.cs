/*
 * Tests MicRecorder against SDL's disk driver, covering capture, the permission states, and the
 * release of audio systems and sounds. A start records at once when permission is granted, calls
 * onError when it is refused, and otherwise waits for OnGetMicrophonePermission. Capture blocks
 * arrive while the test thread polls, so what they fill is guarded by a lock or by interlocked
 * access. Shutdown comes before the checks that nothing is left open.
 */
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
    private const int Rate = DiskMicrophone.Rate;
    private readonly DiskMicrophone m_disk = new();

    private static MicRecorder Mic => DiskMicrophone.Mic;

    public void Dispose() => m_disk.Dispose();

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
        // This start must be ignored while the first is recording. Its callback throws, so a
        // takeover would not go unnoticed.
        Mic.StartRecord(null, (_, _) => throw new InvalidOperationException("a second start takes over the capture"));
        Assert.Equal((Rate, 1), started);

        DiskMicrophone.WaitFor(
            () =>
            {
                lock (captured)
                {
                    // Rate * 2 bytes are one second of 16-bit mono, so this waits for 1.5 s. That
                    // carries the capture past the wrap checked below.
                    return captured.Count >= Rate * 2 * 3 / 2;
                }
            },
            "1.5 s of capture");
        Mic.Shutdown();
        Assert.False(Mic.IsRecording);
        Assert.Equal(0, AudioRuntime.Counts.Systems);

        byte[] pcm;
        lock (captured)
        {
            Assert.All(sizes, s => Assert.Equal(0, s % 2));
            // Running totals of the block sizes: 960, 960, 480 become 960, 1920, 2400. One total
            // must be exactly one second, which means that a block ended at the wrap and none ran
            // across it.
            var sums = sizes.Select((_, i) => sizes.Take(i + 1).Sum()).ToList();
            Assert.Contains(Rate * 2, sums);
            pcm = [.. captured];
        }

        m_disk.AssertIsTone(pcm);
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

        // A pause turns the refusal back into Unknown, so the next start asks again instead of
        // failing.
        Mic.OnApplicationPause(true);
        Assert.Equal(MicrophoneState.Unknown, Mic.microphonestate);
        var rate = 0;
        Mic.StartRecord((r, _) => rate = r, null, () => errors++);
        Assert.True(Mic.IsRecording, "a start that asks counts as started");
        // The start callback has not run yet, although IsRecording is already true. It runs once
        // the permission arrives.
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
        // Stopping drops the waiting start, so the permission that arrives next must not begin a
        // recording.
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
        // Compared after Shutdown: twenty starts and stops may leave neither a system nor a sound
        // behind.
        Assert.Equal((0, 0), (AudioRuntime.Counts.Systems, AudioRuntime.Counts.Sounds));
    }

    [Fact]
    public void TheAudioManagersReleaseStopsACaptureBeforeItsSystemCloses()
    {
        Mic.OnGetMicrophonePermission(true);
        var blocks = 0;
        Mic.StartRecord(null, (_, _) => Interlocked.Increment(ref blocks));
        Assert.Single(AudioManager.Instance._activeSystems);
        // Waits for a real block, so that the release meets a capture in progress and not one that
        // is still starting.
        DiskMicrophone.WaitFor(() => Volatile.Read(ref blocks) > 0, "a first block");

        AudioManager.Instance.Release();
        Assert.False(Mic.IsRecording);
        Assert.Empty(AudioManager.Instance._activeSystems);
        Assert.Equal(0, AudioRuntime.Counts.Systems);
    }

    [Fact]
    public void WithoutARecordingDeviceNothingStartsAndOnErrorIsCalled()
    {
        // No SDL driver has this name, so audio cannot start and no recording device is found. The
        // hint has to be set before StartRecord, which is what opens the audio.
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

}
