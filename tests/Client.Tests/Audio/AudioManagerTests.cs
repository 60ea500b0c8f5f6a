/*
 * Exercises the audio manager's tables of sounds, loads, playing channels, events, spectra and
 * extra systems. Nothing advances by itself: Pull renders the given milliseconds of audio,
 * Host.Step advances the host, and Manager.Update sweeps whatever has ended or finished loading,
 * so a test must call them in that order to see a result. Files made with Fifo stay unopened until
 * Feed supplies their bytes, which holds a load in its waiting state for as long as a test needs.
 * Work that ends on another thread is awaited with WaitUntil. Failures are mostly checked through
 * the log lines the rig collects.
 */
using Base;
using Engine.Audio;
using Engine.Core;

namespace Client.Tests.Audio;

/// <summary>The audio manager's tables over a hand-pulled mixer: what each load, play, sweep and event does.</summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly AudioRig m_rig = new();

    private AudioManager Manager => m_rig.Manager;

    public void Dispose() => m_rig.Dispose();

    [Fact]
    public void InitLogsTheOutputAndTheLatencyOfFourDspBuffers()
    {
        Assert.Contains("system output: Manual", m_rig.Lines);
        Assert.Contains("system drivers #: 1", m_rig.Lines);
        Assert.Contains("system driver info: rate 48000, mode Stereo, channels 2", m_rig.Lines);
        Assert.Contains("latency by DSP: 85", m_rig.Lines);
    }

    /// <summary>
    /// The suffix test is case-sensitive: ".bank" is kept as it is, while ".BANK" does not count
    /// and gets a second suffix.
    /// </summary>
    [Theory]
    [InlineData("Master", "External/AudioBanks/Mobile/Master.bank")]
    [InlineData("Music.bank", "External/AudioBanks/Mobile/Music.bank")]
    [InlineData("Music.BANK", "External/AudioBanks/Mobile/Music.BANK.bank")]
    public void BankPathsGetOneBankSuffix(string name, string path) => Assert.Equal(path, AudioManager.ComposeBankPath(AudioManager.BankFolder, name));

    [Fact]
    public void ASoundIsCachedByNameWhateverItsTypeAndOpensAfreshAfterItsUnload()
    {
        var path = m_rig.Wav("a.wav", 440, 0.5);
        var first = Manager.LoadSound(path, SoundType.Samples, extra: true);
        // The name alone is the key, so the differing type and loop flag are ignored and the first
        // wrapper comes back.
        Assert.Same(first, Manager.LoadSound(path, SoundType.Stream, extra: true, loop: true));
        Assert.True(first!.ready);
        // Half a second at 48000 is 24000 frames, and 16 bits make 2 bytes per sample.
        Assert.Equal((48000, 1, 16, 2, 24000u, 0.5f), (first.frequency, first.channels, first.samplebits, first.samplebytes, first.samples, first.length));

        first.Dispose();
        var second = Manager.LoadSound(path, SoundType.Samples, extra: true);
        Assert.NotSame(first, second);
        Assert.Null(first.sound);
        // A wrapper that lost its sound stays usable as an object: Play does nothing and adds no
        // channel.
        first.Play("SFX");
        Assert.Empty(first.playingchannles);
    }

    [Fact]
    public void LoadFailuresAndPlaysOfUnloadedNamesAreLoggedAndGiveNothing()
    {
        Assert.Null(Manager.LoadSound("/no/such.wav", SoundType.Samples, extra: true));
        Assert.Contains("Load sound /no/such.wav fail!", m_rig.Lines);
        var reference = Manager.LoadSoundReferences(m_rig.Wav("r.wav", 440, 0.2), SoundType.Samples, extra: true);
        Assert.NotNull(reference);

        // Sounds loaded as references are not in the table PlaySound searches by name, so this
        // play is logged and returns null.
        Assert.Null(Manager.PlaySound(reference!.name, "SFX"));
        Assert.Contains("Play sound " + reference.name + " fail! You need load it first.", m_rig.Lines);
        // Unlike an unknown sound, an unknown bus throws.
        Assert.Equal(AudioResult.BusNotFound, Assert.Throws<AudioException>(() => Manager.PlaySound(Loaded(0.2).name, "Nowhere")).Result);
    }

    [Fact]
    public void EachEndCallsItsFinishActionOnceAndAnAutoReleaseSoundGoesAfterItsLastChannel()
    {
        var wrapper = Loaded(0.1);
        wrapper.autoRelease = true;
        var finishes = 0;
        wrapper.Play("SFX", () => finishes++);
        // The sound lasts 100 ms and the second play starts at 50, so the two end at 100 and 150.
        // After 120 ms only the first has finished; after 220 ms both have.
        m_rig.Pull(50);
        wrapper.Play("SFX", () => finishes++);
        Assert.Equal(2, wrapper.playingchannles.Count);

        m_rig.Pull(70);
        Manager.Update();
        Assert.Equal(1, finishes);
        Assert.NotNull(wrapper.sound);

        m_rig.Pull(100);
        Manager.Update();
        // The second sweep shows that a finish action is not called again once its channel has
        // been removed.
        Manager.Update();
        Assert.Equal(2, finishes);
        Assert.Null(wrapper.sound);
        Assert.False(Manager._sounds.ContainsKey(wrapper.name));
    }

    [Fact]
    public void AFinishActionThatThrowsIsLoggedOnceAndTheSweepGoesOn()
    {
        var wrapper = Loaded(0.05);
        var later = 0;
        wrapper.Play("SFX", () => throw new InvalidOperationException("finish failed"));
        wrapper.Play("SFX", () => later++);
        // Stop leaves the channel in the list until the next sweep, which is why index 1 still
        // means the second play here.
        wrapper.Stop(0);
        wrapper.Stop(1);

        Manager.Update();
        // The failed action must not be tried again, or its error would be logged twice.
        Manager.Update();

        Assert.Equal(1, later);
        Assert.Single(m_rig.Lines, l => l.Contains("finish failed"));
        Assert.Empty(Manager._playingSounds);
    }

    [Fact]
    public void AStolenChannelCountsAsFinishedInTheNextSweep()
    {
        var wrapper = Loaded(1);
        var finished = false;
        wrapper.Play("SFX", () => finished = true);
        // With the first play this makes 65, one more than the 64 channels that remain, so the
        // oldest is taken over and its finish action is due in the next sweep.
        for (var i = 0; i < 64; i++)
        {
            wrapper.Play("SFX");
        }

        Manager.Update();

        Assert.True(finished);
        Assert.Equal(64, wrapper.playingchannles.Count);
    }

    [Fact]
    public void PositionsScalesAndChannelChoice()
    {
        var wrapper = Loaded(1);
        wrapper.Play("SFX");
        m_rig.Pull(500);
        wrapper.Play("SFX");

        // Index 0 is the older channel, half way through its second, and -1 picks the newest,
        // which has just begun. Indexes outside the list, such as 5 and -2, give 0 and do not
        // throw.
        Assert.Equal(0.5f, wrapper.GetPlayScale(0), 0.03f);
        Assert.Equal(0f, wrapper.GetTime(-1));
        Assert.Equal(0f, wrapper.GetTime(5));
        Assert.Equal(0f, wrapper.GetTime(-2));
        wrapper.SetPlayScale(0.25f);
        // A scale of 0.25 over 48000 frames is frame 12000.
        Assert.Equal(12000u, wrapper.GetTimeSamples());
        wrapper.SetPaused(true);
        wrapper.SetTime(0.75f);
        Assert.Equal(36000u, wrapper.GetTimeSamples());
        Assert.True(wrapper.GetPaused());

        var quiet = Loaded(0.01);
        Assert.Equal(0f, quiet.GetPlayScale());
        quiet.Play("SFX");
        m_rig.Pull(50);
        // The 10 ms sound is over after 50 ms but no sweep has removed its channel, so the seek
        // meets a dead channel and must stay silent in the log.
        quiet.SetTime(0.005f);
        Assert.False(quiet.GetIsPlaying());
        Assert.DoesNotContain(m_rig.Lines, l => l.StartsWith(AudioResult.ShortName, StringComparison.Ordinal));
    }

    [Fact]
    public void SeeksOnAStreamStillLoadingWaitAndTheNewestActsOnceItsDataArrives()
    {
        var path = m_rig.Fifo("stream.wav");
        var wrapper = Manager.LoadSoundAsync(path, SoundType.Stream, extra: true);
        // A load still in progress is already in the table, so a blocking load of the same name
        // returns the same unready wrapper.
        Assert.Same(wrapper, Manager.LoadSound(path, SoundType.Samples, extra: true));
        Assert.False(wrapper!.ready);

        Manager.PlaySound(wrapper.name, "SFX", null, 4800);
        // The newer seek replaces the one queued by the start position of 4800, so one is pending
        // and not two.
        wrapper.SetTimeSamples(7200);
        Assert.Equal(1, Manager.Seeker.PendingCount);
        // The channel stays silent while its seek waits; otherwise the start of the sound would be
        // heard before the jump.
        Assert.Equal(0, Measure.Peak(m_rig.Pull(50)));

        m_rig.Feed(path, WavWriter.Write(WavWriter.Sine(440, 1, AudioRig.Rate), 1, AudioRig.Rate));
        // Update runs inside the wait so the manager can take note of the finished open. Nothing
        // is pulled afterwards, so the position is exactly the 7200 that was sought.
        WaitUntil(() => { Manager.Update(); return wrapper.ready && Manager.Seeker.PendingCount == 0; });

        Assert.Equal(7200u, wrapper.GetTimeSamples());
        Assert.Equal(48000u, wrapper.samples);
    }

    [Fact]
    public void AWaitingSeekEndsWithItsSound()
    {
        var path = m_rig.Fifo("gone.wav");
        var wrapper = Manager.LoadSoundAsync(path, SoundType.Stream, extra: true)!;
        Manager.PlaySound(wrapper.name, "SFX", null, 4800);
        Assert.Equal(1, Manager.Seeker.PendingCount);

        wrapper.Dispose();
        // Disposal alone has to end the waiting seek, as neither data nor a call to Update has
        // arrived yet.
        WaitUntil(() => Manager.Seeker.PendingCount == 0);
        m_rig.Feed(path, WavWriter.Write(WavWriter.Sine(440, 0.1, AudioRig.Rate), 1, AudioRig.Rate));

        Manager.Update();
        Assert.Empty(Manager._playingSounds);
    }

    [Fact]
    public void AWaitingSeekEndsOnceWhenItsOpenFails()
    {
        var path = m_rig.Fifo("broken.wav");
        var wrapper = Manager.LoadSoundAsync(path, SoundType.Stream, extra: true)!;
        Manager.PlaySound(wrapper.name, "SFX", null, 4800);
        Assert.Equal(1, Manager.Seeker.PendingCount);

        // These bytes open as no known sound, so the load fails, and the seek must then be dropped
        // with a single log line.
        m_rig.Feed(path, "not a sound at all"u8.ToArray());
        WaitUntil(() => Manager.Seeker.PendingCount == 0);

        Assert.Single(m_rig.Lines, l => l == "Seek dropped: its sound failed or was released");
    }

    [Fact]
    public void AWaitingSeekGivesUpOnceAfterTenSeconds()
    {
        var clock = new FakeClock();
        // A separate seeker on a fake clock makes the ten-second limit testable at once. The play
        // has no start position, so the manager's own seeker is not involved.
        var seeker = new ChannelSeeker(clock);
        var path = m_rig.Fifo("slow.wav");
        var wrapper = Manager.LoadSoundAsync(path, SoundType.Stream, extra: true)!;
        var channel = Manager.PlaySound(wrapper.name, "SFX")!;
        // The result may be delivered on another thread, hence the concurrent queue, which also
        // reveals a callback that runs twice.
        var results = new System.Collections.Concurrent.ConcurrentQueue<int>();
        seeker.Seek(wrapper.sound!, channel, 4800, TimeUnit.PcmFrames, results.Enqueue);

        // At 9.9 s the seek still waits; at 10.1 s it is past the limit and reports NotReady.
        clock.Advance(TimeSpan.FromSeconds(9.9));
        Assert.Equal(1, seeker.PendingCount);
        clock.Advance(TimeSpan.FromSeconds(0.2));
        WaitUntil(() => seeker.PendingCount == 0);

        Assert.Equal([AudioResult.NotReady], results);
        Assert.Single(m_rig.Lines, l => l == "Seek dropped: its sound was not ready within 10 s");
        m_rig.Feed(path, WavWriter.Write(WavWriter.Sine(440, 0.1, AudioRig.Rate), 1, AudioRig.Rate));
    }

    [Fact]
    public void AFailedNonBlockingOpenIsLoggedOnceAndDropped()
    {
        var path = Path.Combine(Path.GetTempPath(), "audio-missing-" + Guid.NewGuid() + ".wav");
        // The call returns a wrapper even though the file does not exist; the failure shows only
        // when Update looks at the loads in progress.
        var wrapper = Manager.LoadSoundAsync(path, SoundType.Samples, extra: true);

        WaitUntil(() => { Manager.Update(); return Manager._loadingSounds.Count == 0; });
        Manager.Update();

        Assert.Single(m_rig.Lines, l => l == "Load sound async " + path + " fail!");
        Assert.Null(wrapper!.sound);
        Assert.False(Manager._sounds.ContainsKey(path));
    }

    [Fact]
    public void SpeedUpDoublesThePitchOfTheFirstChannel()
    {
        var wrapper = Loaded(1, 500);
        wrapper.Play("SFX");
        wrapper.MusicSpeedUp();
        // 500 Hz played at double speed is measured as 1000 Hz, with 12 Hz allowed for the
        // measurement.
        Assert.InRange(Measure.Hz(m_rig.Pull(200), AudioRig.Rate), 1000 - 12, 1000 + 12);
        wrapper.MusicSpeedUp();
        wrapper.MusicSpeedDown();
        wrapper.playingchannles[0]!.GetFrequency(out var frequency);
        // Two steps up and one down leave one step up: 2 * 48000 = 96000.
        Assert.Equal(96000, frequency);
    }

    [Fact]
    public void GetDataCopiesRawFramesNoMoreThanTheArrayHolds()
    {
        var wrapper = Manager.LoadSound(m_rig.Wav("d.wav", 440, 0.1, 16), SoundType.Samples, extra: true)!;
        var data = new byte[10];

        // The second argument is the first frame and the third the number wanted. The result
        // counts bytes: 1000 frames are asked for, but the array ends the copy at 10 bytes, which
        // is 5 mono frames of 16 bits.
        Assert.Equal(10u, wrapper.GetData(data, 10, 1000));
        // Starting at the end of the sound leaves nothing to copy, and a null array also gives 0.
        Assert.Equal(0u, wrapper.GetData(data, wrapper.samples, 1));
        Assert.Equal(0u, wrapper.GetData(null, 0, 1));
    }

    [Fact]
    public void EventsPlayStopPauseAndAreSweptWhenStopped()
    {
        var parameters = new[] { new ParamRef("pitch", 2) };
        var instance = Manager.PlayEvent(AudioRig.ToneEvent, null, parameters);
        // PlayEvent writes the id it resolved back into the caller's array. Parameter names ignore
        // case, as "pitch" here and "Pitch" below reach the same one.
        Assert.Equal(1u, parameters[0].id);
        Assert.InRange(Measure.Hz(m_rig.Pull(200), AudioRig.Rate), 2000 - 12, 2000 + 12);
        Assert.True(Manager.SetParameters(instance, [new ParamRef("Pitch", 1)]));
        Assert.InRange(Measure.Hz(m_rig.Pull(200), AudioRig.Rate), 1000 - 12, 1000 + 12);

        Assert.Equal(1, Manager.PausedEvent(AudioRig.ToneEvent, true));
        Assert.Equal(0, Measure.Peak(m_rig.Pull(50)));
        // Event paths, unlike parameter names, must match in case; the returned number is how many
        // instances were stopped.
        Assert.Equal(0, Manager.StopEvent("event:/sfx/tone", true));
        Assert.Equal(1, Manager.StopEvent(AudioRig.ToneEvent, true));
        Assert.True(Manager.HasPlayEvent(AudioRig.ToneEvent));

        // The host step lets the stop take effect, Update then drops the instance from the table,
        // and one more step passes before its handle turns invalid.
        m_rig.Host.Step(0.02);
        Manager.Update();
        Assert.False(Manager.HasPlayEvent(AudioRig.ToneEvent));
        m_rig.Host.Step(0.02);
        Assert.False(instance!.IsValid());
        Assert.Equal(AudioResult.EventNotFound, Assert.Throws<AudioException>(() => Manager.PlayEvent("event:/None")).Result);
    }

    [Fact]
    public void AProgrammerEventPlaysTheGivenSoundFromItsTimelineAndReleasesItWithTheInstance()
    {
        var path = m_rig.Fifo("voice.wav");
        var voice = Manager.LoadSoundReferences(path, SoundType.Samples, extra: true);
        var transform = new SceneObject("speaker").Transform;
        var instance = Manager.PlayProgrammerEvent(AudioRig.VoiceEvent, voice, transform, 1500);
        // The voice has no data yet, so the event is silent and its timeline waits.
        Assert.Equal(0, Measure.Peak(m_rig.Pull(50)));
        m_rig.Feed(path, WavWriter.Write(WavWriter.Sine(600, 3, AudioRig.Rate), 1, AudioRig.Rate));
        // The sound's own open state is polled, because a sound loaded as a reference is being
        // watched here without the help of Update.
        WaitUntil(() => voice!.sound!.GetOpenState(out var state) == AudioResult.Ok && state == OpenState.Ready);

        Assert.InRange(Measure.Hz(m_rig.Pull(200), AudioRig.Rate), 600 - 12, 600 + 12);
        instance!.GetTimelinePosition(out var position);
        // Start 1500 plus the 200 ms pulled gives 1700; the 50 ms pulled before the voice was
        // ready are not counted, or it would be near 1750.
        Assert.InRange(position, 1700u, 1720u);
        instance.Stop(StopMode.Immediate);
        m_rig.Host.Step(0.02);
        Manager.Update();
        m_rig.Host.Step(0.02);

        Assert.Null(voice!.sound);
        // The entry for the name stays in the table with an empty list, so the lookup does not
        // throw.
        Assert.Empty(Manager._soundReferences[voice.name]);
        Assert.False(instance.IsValid());
    }

    [Fact]
    public void SpectraAndSystemsAreKeptOncePerKey()
    {
        // The flag decides whether a missing spectrum is created; with false the answer is null
        // and the table is unchanged.
        Assert.Null(Manager.GetSpectrumData("bus:/GameMusic", false));
        var spectrum = Manager.GetSpectrumData("bus:/GameMusic", true);
        Assert.Same(spectrum, Manager.GetSpectrumData("bus:/GameMusic", true));
        Assert.True(Manager.DestroySpectrumData("bus:/GameMusic"));
        Assert.False(Manager.DestroySpectrumData("bus:/GameMusic"));

        var extra = new CoreSystem(new ManualOutput());
        Manager.AddSystem(extra);
        Manager.AddSystem(extra);
        Assert.Single(Manager._activeSystems);
    }

    [Fact]
    public void ReleaseEmptiesTheTablesClosesExtraSystemsAndRemovesTheResolver()
    {
        var wrapper = Loaded(1);
        wrapper.Play("SFX");
        Manager.GetSpectrumData("bus:/SFX", true);
        var extra = new CoreSystem(new ManualOutput());
        Manager.AddSystem(extra);

        Manager.Release();

        Assert.Null(wrapper.sound);
        Assert.Empty(Manager._sounds);
        Assert.Empty(Manager._playingSounds);
        Assert.Empty(Manager.mSpectrumDataList);
        // InvalidHandle shows that the extra system was closed by the manager and not merely
        // forgotten.
        Assert.Equal(AudioResult.InvalidHandle, extra.MixerSuspend());
        Assert.Null(AudioRuntime.BankPathResolver);
    }

    /// <summary>
    /// The condition is evaluated again every 5 ms, so it may do work of its own, such as calling
    /// Update. After 20 s the test fails instead of hanging.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true in 20 s");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// A new name for each call keeps the cache from handing back a sound loaded earlier.
    /// </summary>
    private SoundWrapper Loaded(double seconds, double hz = 440) =>
        Manager.LoadSound(m_rig.Wav(Guid.NewGuid() + ".wav", hz, seconds), SoundType.Samples, extra: true)!;
}
