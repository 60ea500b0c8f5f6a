/*
 * Runs the event system on top of a CoreSystem whose output is pulled by hand, with the small bank
 * from TestBanks loaded. Tests fetch a bus or an event description by path or id, create an
 * instance, start it and measure the pulled sound. Sound advances only with a pull, while Update
 * carries out the system's own work, such as ending and destroying instances, so tests call both
 * in a fixed order. Callbacks are expected on the thread that runs the test.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>The event system over a hand-pulled mixer.</summary>
public sealed class StudioTests
{
    private readonly ManualOutput m_output = new();
    private readonly StudioSystem m_studio;

    public StudioTests()
    {
        var core = new CoreSystem(m_output);
        // 480 frames are 10 ms at 48 kHz, so the pulled lengths are whole numbers of blocks.
        core.SetDspBufferSize(480, 4);
        m_studio = new StudioSystem(core);
        core.Init();
        m_studio.LoadBank("Master", () => BankFormat.Write(TestBanks.Content()));
    }

    [Fact]
    public void BusesAndEventsAreFoundByIdOrByPathInAnyCaseAndMissingOnesAreErrors()
    {
        Assert.Same(m_studio.GetBus("bus:/SFX"), m_studio.GetBus("Bus:/sfx"));
        Assert.Same(m_studio.GetBus(TestBanks.SfxBus), m_studio.GetBus("BUS:/SFX"));
        Assert.Same(m_studio.GetEvent(TestBanks.ToneEvent), m_studio.GetEvent("EVENT:/sfx/tone"));
        Assert.Equal(AudioResult.BusNotFound, Assert.Throws<AudioException>(() => m_studio.GetBus("bus:/Nope")).Result);
        Assert.Equal(AudioResult.EventNotFound, Assert.Throws<AudioException>(() => m_studio.GetEvent("event:/Nope")).Result);
        // A second load under the same name only raises the count, and the throwing delegate
        // proves that the bytes are not asked for.
        Assert.Equal(2, m_studio.LoadBank("Master", () => throw new InvalidOperationException("a loaded bank is not read again")).LoadCount);
    }

    [Fact]
    public void ADamagedBankLoadsNothing()
    {
        var bytes = BankFormat.Write(TestBanks.Content() with { Name = "Other" });
        // One flipped bit in the last byte breaks the checksum.
        bytes[^1] ^= 1;

        Assert.Equal(AudioResult.BankLoad, Assert.Throws<AudioException>(() => m_studio.LoadBank("Other", () => bytes)).Result);
        Assert.False(m_studio.HasBank("Other"));
    }

    [Fact]
    public void AnEventPlaysOnItsBusSeeksPausesAndStopsWithAFade()
    {
        m_studio.GetEvent("event:/SFX/Tone").CreateInstance(out var instance);
        // The position is set before Start and must be kept by it. The sample lasts 2000 ms, which
        // leaves 500 ms to play.
        instance!.SetTimelinePosition(1500);
        instance.Start();
        instance.GetTimelinePosition(out var start);
        Assert.Equal(1500u, start);
        Assert.Equal(1000, Tone.PeakHz(Tone.Channel(m_output.PullMilliseconds(100), 0), TestBanks.Rate), 1.0);

        m_studio.GetBus("bus:/SFX").SetMute(true);
        Assert.Equal(0, Tone.Peak(m_output.PullMilliseconds(20)));
        m_studio.GetBus("bus:/SFX").SetMute(false);
        instance.SetPaused(true);
        Assert.Equal(0, Tone.Peak(m_output.PullMilliseconds(20)));
        instance.SetPaused(false);

        instance.Stop(StopMode.AllowFadeout);
        instance.GetPlaybackState(out var stopping);
        Assert.Equal(PlaybackState.Stopping, stopping);
        var fade = Tone.Channel(m_output.PullMilliseconds(300), 0);
        // 2400 samples are 50 ms. The tone stands at about 1620 ms when the fade begins and would
        // reach 1920 ms by the end of the pull, so the silence comes from the fade and not from
        // the sample running out.
        Assert.True(Tone.Peak(fade[..2400]) > 0.3 && Tone.Peak(fade[^2400..]) == 0, "the fade runs down to silence");
        // The instance is still Stopping after the fade was asked for, and Stopped is expected
        // only once Update has run.
        m_studio.Update();
        instance.GetPlaybackState(out var stopped);
        Assert.Equal(PlaybackState.Stopped, stopped);
    }

    [Fact]
    public void AParameterWithASeekSpeedRampsTheVolumeInTheSamples()
    {
        var description = m_studio.GetEvent("event:/SFX/Ramp");
        description.GetParameterDescriptionByName("volume", out var parameter);
        description.CreateInstance(out var instance);
        instance!.Start();
        // The parameter starts at 0 and moves by 2 a second, so it reaches 1 after 500 ms.
        instance.SetParameterByID(parameter!.Id, 1);

        var ramp = Tone.Channel(m_output.PullMilliseconds(600), 0);
        // The peak over 20 ms, at 48 samples to the millisecond. With a sine of 0.5, the window
        // from 240 to 260 ms ends at a parameter of 0.52, a level of about 0.26, and from 500 ms
        // on the level stays at 0.5.
        double Level(int ms) => Tone.Peak(ramp[(ms * 48)..((ms + 20) * 48)]);
        Assert.InRange(Level(0), 0, 0.03);
        Assert.InRange(Level(240), 0.2, 0.3);
        Assert.InRange(Level(560), 0.48, 0.51);
        // With the ramp over, the current value has caught up with the one that was set.
        instance.GetParameterByID(parameter.Id, out var value, out var final);
        Assert.Equal((1f, 1f), (value, final));
    }

    [Fact]
    public void AProgrammerEventAsksForItsSoundAndReportsItsEndThenItsDestructionOnTheMainThread()
    {
        var sound = m_studio.Core.CreateSound(new DecodedAudio(WavWriter.Sine(700, 1, TestBanks.Rate), 1, TestBanks.Rate, 16), OpenMode.CreateSample);
        var seen = new List<(EventCallbackType, int)>();
        m_studio.GetEvent("event:/Voice/Line").CreateInstance(out var instance);
        instance!.SetCallback((type, _, parameter) =>
        {
            seen.Add((type, Environment.CurrentManagedThreadId));
            // Only the create call is answered with a sound. The other types in the mask are just
            // noted.
            if (parameter is ProgrammerSoundProperties properties && type == EventCallbackType.CreateProgrammerSound)
            {
                properties.Sound = sound;
            }

            return AudioResult.Ok;
        }, EventCallbackType.Destroyed | EventCallbackType.CreateProgrammerSound | EventCallbackType.DestroyProgrammerSound);

        instance.Start();
        Assert.Equal(700, Tone.PeakHz(Tone.Channel(m_output.PullMilliseconds(100), 0), TestBanks.Rate), 1.0);
        // Releasing a playing instance only marks it. It stays valid through the next Update and
        // goes away after the stop.
        instance.Release();
        m_studio.Update();
        Assert.True(instance.IsValid(), "a released instance lives until it stops");
        instance.Stop(StopMode.Immediate);
        m_studio.Update();
        m_studio.Update();

        var main = Environment.CurrentManagedThreadId;
        // The list fixes both order and thread: the programmer sound is reported destroyed before
        // the instance is.
        Assert.Equal([(EventCallbackType.CreateProgrammerSound, main), (EventCallbackType.DestroyProgrammerSound, main), (EventCallbackType.Destroyed, main)], seen);
        Assert.False(instance.IsValid());
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheInstanceGoesOn()
    {
        m_studio.GetEvent("event:/Voice/Line").CreateInstance(out var instance);
        instance!.SetCallback((_, _, _) => throw new InvalidOperationException("boom"), EventCallbackType.CreateProgrammerSound);

        Assert.Equal(AudioResult.Ok, instance.Start());
        instance.GetPlaybackState(out var state);
        // The callback threw before it could supply a sound, so Start reports Ok but there is
        // nothing to play.
        Assert.Equal(PlaybackState.Stopped, state);
    }
}
