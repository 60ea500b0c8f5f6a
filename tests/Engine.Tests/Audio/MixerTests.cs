/*
 * Drives a CoreSystem through a ManualOutput, so mixing happens only when a test pulls
 * milliseconds of sound and the results don't depend on timing. A test starts sounds through Play,
 * changes a channel, group or system setting, then measures the next pulled block with the Tone
 * helpers. xUnit builds the class anew for each test, so voices, groups and listener are not
 * carried over from one to the next. Levels follow from the sine's default amplitude of 0.5.
 */
using Engine.Audio;
using Engine.Math;

namespace Engine.Tests.Audio;

/// <summary>The mixer pulled by hand: what a channel, a group and the system's switches do to the samples.</summary>
public sealed class MixerTests
{
    private const int Rate = 48000;
    private readonly ManualOutput m_output = new();
    private readonly CoreSystem m_core;

    public MixerTests()
    {
        // Two voices are few enough for a test to run out of them with three long sounds.
        m_core = new CoreSystem(m_output, maxVoices: 2);
        m_core.SetDspBufferSize(1024, 4);
        m_core.Init();
    }

    [Fact]
    public void ASinePlaysAtItsFrequencyAndLevelAndAGroupVolumeScalesIt()
    {
        var group = m_core.CreateChannelGroup("sfx", null);
        Play(WavWriter.Sine(1000, 1, Rate), group);

        // 200 ms is 9600 frames, enough to fill the 4096-point transform in PeakHz.
        var left = Tone.Channel(m_output.PullMilliseconds(200), 0);
        Assert.Equal(1000, Tone.PeakHz(left, Rate), 1.0);
        // An amplitude of 0.5 is 20 * log10(0.5) = -6.02 dB, and halving it again through the
        // group takes off another 6.02.
        Assert.Equal(-6.02, Tone.Dbfs(left), 0.1);

        group.SetVolume(0.5f);
        Assert.Equal(-12.04, Tone.Dbfs(Tone.Channel(m_output.PullMilliseconds(100), 1)), 0.1);
    }

    [Fact]
    public void APausedChannelAPausedGroupAMutedChannelAndASuspendedMixerAreSilentAndHoldTheirPlace()
    {
        var group = m_core.CreateChannelGroup("music", null);
        var channel = Play(WavWriter.Sine(440, 1, Rate), group);
        m_output.PullMilliseconds(100);
        // This position is compared only after the channel, the group and the whole mixer have
        // each been stopped in turn, so a single frame of progress under any of them fails the
        // test.
        channel.GetPosition(out var before, TimeUnit.PcmFrames);

        channel.SetPaused(true);
        Assert.Equal(0, Tone.Peak(m_output.PullMilliseconds(50)));
        channel.SetPaused(false);
        group.SetPaused(true);
        Assert.Equal(0, Tone.Peak(m_output.PullMilliseconds(50)));
        group.SetPaused(false);
        m_core.MixerSuspend();
        Assert.Equal(0, Tone.Peak(m_output.PullMilliseconds(50)));
        m_core.MixerResume();
        channel.GetPosition(out var held, TimeUnit.PcmFrames);
        Assert.Equal(before, held);

        // Mute differs from pause: the output is silent too, but the position moves on.
        channel.SetMute(true);
        Assert.Equal(0, Tone.Peak(m_output.PullMilliseconds(50)));
        channel.GetPosition(out var after, TimeUnit.PcmFrames);
        Assert.True(after > held, "a muted channel goes on playing");
    }

    [Fact]
    public void DoublingTheFrequencyDoublesThePitch()
    {
        var channel = Play(WavWriter.Sine(500, 1, Rate), null);
        channel.GetFrequency(out var frequency);
        // At double speed the one-second sound lasts half a second, which still covers the 200 ms
        // pulled.
        channel.SetFrequency(frequency * 2);

        Assert.Equal(1000, Tone.PeakHz(Tone.Channel(m_output.PullMilliseconds(200), 0), Rate), 1.0);
    }

    [Fact]
    public void ChannelsEndAsInvalidAtTheirEndAndAsStolenWhenANewerVoiceNeedsTheirPlace()
    {
        // Its 480 frames run out within the 50 ms pulled below, so its voice is free again by the
        // time the later sounds start.
        var shortOne = Play(WavWriter.Sine(440, 0.01, Rate), null);
        var first = Play(WavWriter.Sine(440, 1, Rate), null);
        m_output.PullMilliseconds(50);
        Assert.Equal(AudioResult.InvalidHandle, shortOne.IsPlaying(out var playing));
        Assert.False(playing);

        // Takes the voice the short sound gave back. The next Play finds both voices busy and
        // takes over the older one, which is first.
        Play(WavWriter.Sine(440, 1, Rate), null);
        Play(WavWriter.Sine(440, 1, Rate), null);

        Assert.Equal(AudioResult.ChannelStolen, first.IsPlaying(out _));
        Assert.Equal(AudioResult.ChannelStolen, first.SetPosition(0, TimeUnit.PcmFrames));
    }

    [Fact]
    public void AVoiceInThreeDimensionsPansTowardsItsSideAndFadesWithDistance()
    {
        m_core.SetListener(Vector3.Zero, Vector3.Right);
        var channel = Play(WavWriter.Sine(440, 1, Rate), null);
        channel.Set3DAttributes(new Vector3(5, 0, 0));
        var block = m_output.PullMilliseconds(100);
        var (left, right) = (Tone.Peak(Tone.Channel(block, 0)), Tone.Peak(Tone.Channel(block, 1)));

        // The voice sits five units along the listener's right axis, so the right side must carry
        // nearly everything. Without distance its peak could reach 0.5.
        Assert.True(right > 0.05 && left < right / 10, $"left {left}, right {right}");
        Assert.True(right < 0.2, "five units away is quieter than at the listener");
    }

    [Fact]
    public void VolumesAndFrequenciesFromOutsideAreHeldToSaneValues()
    {
        var channel = Play(WavWriter.Sine(440, 1, Rate), null);
        // NaN has to end up as silence, since one NaN in the mix would spread to whatever is
        // summed with it.
        channel.SetVolume(float.NaN);
        Assert.Equal(0, Tone.Peak(m_output.PullMilliseconds(20)));

        channel.SetVolume(1);
        channel.SetFrequency(float.PositiveInfinity);
        channel.GetFrequency(out var frequency);
        // An infinite frequency leaves the channel at the sound's own rate, whereas a huge finite
        // one is cut to 64 times that rate, 3,072,000 Hz.
        Assert.Equal(Rate, frequency);
        channel.SetFrequency(1e12f);
        channel.GetFrequency(out frequency);
        Assert.Equal(Rate * 64, frequency);
    }

    [Fact]
    public void AnFftUnitOnAGroupFindsTheSineInItsBin()
    {
        var group = m_core.CreateChannelGroup("music", null);
        m_core.CreateDspFft(out var dsp);
        dsp!.SetParameterInt(Dsp.WindowSizeParameter, 2048);
        dsp.SetParameterInt(Dsp.WindowTypeParameter, (int)DspFftWindow.Hanning);
        group.AddDsp(-1, dsp);
        // Before anything is mixed the unit has no spectrum, which shows as zero channels and not
        // as missing data.
        dsp.GetParameterData(Dsp.SpectrumParameter, out var empty);
        Assert.Equal(0, empty!.NumChannels);

        // A bin is 48000 / 2048 = 23.4375 Hz wide, so this sine of 1500 Hz falls exactly on bin 64
        // and a full-scale amplitude reads as about 1. The 4800 frames pulled fill the 2048-point
        // window, which yields 1024 bins.
        Play(WavWriter.Sine(64.0 * Rate / 2048, 1, Rate, 1f), group);
        m_output.PullMilliseconds(100);
        dsp.GetParameterData(Dsp.SpectrumParameter, out var data);

        Assert.Equal(2, data!.NumChannels);
        Assert.Equal(1024, data.Length);
        var spectrum = data.Spectrum[0];
        Assert.Equal(64, Array.IndexOf(spectrum, spectrum.Max()));
        Assert.Equal(1.0, spectrum[64], 0.05);
    }

    /// <summary>
    /// Starts a mono sound unpaused and checks that a voice was given, so the returned channel is
    /// not null. The sound's rate equals the one the tests measure with.
    /// </summary>
    private Channel Play(float[] mono, ChannelGroup? group)
    {
        var sound = m_core.CreateSound(new DecodedAudio(mono, 1, Rate, 16), OpenMode.CreateSample);
        Assert.Equal(AudioResult.Ok, m_core.PlaySound(sound, group, false, out var channel));
        return channel!;
    }
}
