using Engine.Audio;
using Engine.Tests.Audio;
using Engine.Voice;
using Protocol;

namespace Engine.Tests.Voice;

public class VoiceAudioTests
{
    private const int Rate = 48000;
    private const double BinHz = Rate / 4096.0;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AToneSentByOneMemberIsHeardByAnotherAtItsPitchAndLevelAndASecondSenderAddsItsOwn(int roomType)
    {
        using var rig = new VoiceRig();
        var a = rig.Engine("alice");
        var b = rig.Engine("bob");
        var heard = new FrameRecorder();
        b.Engine.SetAudioFrameCallback(heard);
        rig.EnterBoth("demo", roomType, a, b);

        a.Engine.EnableMic(true);
        VoiceRig.Mic(a.Engine).Push(Sine(1000, -12, 3));
        rig.PollUntil(() => heard.Heard(VoiceFrameKind.MixedAll).Length > 24000, "alice's tone at bob");
        var tone = heard.Heard(VoiceFrameKind.MixedAll)[4800..];
        Assert.InRange(Tone.PeakHz(tone, Rate), 1000 - BinHz, 1000 + BinHz);
        Assert.InRange(Tone.Dbfs(tone[..4096]), -15, -9);
        Assert.InRange(heard.UserTime("alice"), (ulong)DateTimeOffset.UtcNow.AddSeconds(-10).ToUnixTimeMilliseconds(), (ulong)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

        var c = rig.Engine("carol");
        rig.EnterBoth("demo", roomType, c);
        heard.Clear();
        c.Engine.EnableMic(true);
        VoiceRig.Mic(a.Engine).Push(Sine(1000, -12, 3));
        VoiceRig.Mic(c.Engine).Push(Sine(1500, -12, 3));
        rig.PollUntil(() => heard.Heard(VoiceFrameKind.MixedAll).Length > 24000, "both tones at bob");
        var both = heard.Heard(VoiceFrameKind.MixedAll)[9600..];
        Assert.InRange(LevelDb(both, 1500) - LevelDb(both, 1250), 20, double.MaxValue);
        Assert.InRange(LevelDb(both, 1000) - LevelDb(both, 1250), 20, double.MaxValue);
        Assert.All(heard.Formats, format => Assert.Equal(VoiceAudioFrame.FormatS16, format));
    }

    /// <summary>A sine of a frequency and a level in dB below full scale, for some seconds at the voice rate.</summary>
    internal static float[] Sine(double hz, double dbfs, double seconds)
    {
        var amplitude = System.Math.Pow(10, dbfs / 20);
        return [.. Enumerable.Range(0, (int)(Rate * seconds)).Select(i => (float)(amplitude * System.Math.Sin(2 * System.Math.PI * hz * i / Rate)))];
    }

    /// <summary>The Hann-windowed level at one frequency over the first 4096 samples, in dB.</summary>
    internal static double LevelDb(float[] mono, double hz)
    {
        double re = 0, im = 0;
        for (var i = 0; i < 4096; i++)
        {
            var w = mono[i] * (0.5 - 0.5 * System.Math.Cos(2 * System.Math.PI * i / 4095));
            re += w * System.Math.Cos(2 * System.Math.PI * hz * i / Rate);
            im += w * System.Math.Sin(2 * System.Math.PI * hz * i / Rate);
        }

        return 10 * System.Math.Log10((re * re) + (im * im) + 1e-12);
    }
}
