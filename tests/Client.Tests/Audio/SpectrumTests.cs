/*
 * Plays generated sines into a bus of an audio rig and checks what the bus analyser, the spectrum
 * kernel and the bars drawn from it make of them. Audio advances when a test pulls it from the
 * rig, and an analyser publishes when it is updated, so a test plays, pulls and then updates or
 * steps. The sines sit exactly on a bin of a 2048-point window, which makes the expected index and
 * level exact enough to assert.
 */
using Base;
using Engine.Audio;
using Engine.Core;

namespace Client.Tests.Audio;

/// <summary>The analyser of a bus over real mixed audio.</summary>
public sealed class SpectrumTests : IDisposable
{
    /// <summary>Bin 64 of a 2048-point window at 48 kHz.</summary>
    private const double Bin64 = 64.0 * AudioRig.Rate / 2048;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no bus, sound or log line
    /// carries over between them.
    /// </summary>
    private readonly AudioRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// The window is two to the power of the exponent, held between 7 and 14: 3 gives 128 as 7
    /// does, and 20 gives 16384 as 14 does. A quarter of the window is published, so 2048 points
    /// give 512 values.
    /// </summary>
    [Theory]
    [InlineData(3, 128, 32)]
    [InlineData(7, 128, 32)]
    [InlineData(11, 2048, 512)]
    [InlineData(14, 16384, 4096)]
    [InlineData(20, 16384, 4096)]
    public void TheExponentIsHeldToItsRange(int exponent, int window, int values)
    {
        var spectrum = new AudioSpectrumData("bus:/SFX", false, exponent);
        Assert.Equal((window, values, values), (spectrum.windowSize, spectrum.bufferSize, spectrum.datas.Length));
        spectrum.Release();
    }

    [Fact]
    public void ASineInBin64ShowsInValue63AndSmoothsInAtAFifthAFrame()
    {
        var spectrum = m_rig.Manager.GetSpectrumData("bus:/GameMusic", true)!;
        Play(Bin64, 0.5f);

        m_rig.Pull(100);
        spectrum.Update();
        // The published values start at bin 1, which puts bin 64 at index 63.
        Assert.Equal(63, Array.IndexOf(spectrum.datas, spectrum.datas.Max()));
        // Each update moves the magnitude a fifth of the remaining way to the measured 0.5. The
        // first gives 0.1, the second 0.1 + 0.2 * (0.5 - 0.1) = 0.18, which is the 0.36 * 0.5
        // below.
        Assert.Equal(0.2 * 0.5, Magnitude(spectrum.datas[63]), 0.002);
        m_rig.Pull(50);
        spectrum.Update();
        Assert.Equal(0.36 * 0.5, Magnitude(spectrum.datas[63]), 0.004);

        var pixels = spectrum.texture!.PixelData.ToArray();
        // The texture is one row of bytes, each value times 255 with the fraction cut off, so a
        // rounding conversion would fail here.
        Assert.Equal(spectrum.datas.Select(d => (byte)(d * 255)), pixels);
        Assert.Equal(1, spectrum.texture.Height);
    }

    /// <summary>
    /// An allocation of the update's own shows in every round of updates. The runtime's one-off work on the calling
    /// thread, which a busy machine can put inside any one round, does not come back in the next.
    /// </summary>
    [Fact]
    public void UpdatesAllocateNothing()
    {
        var spectrum = m_rig.Manager.GetSpectrumData("bus:/GameMusic", true)!;
        Play(Bin64, 0.5f);
        m_rig.Pull(50);
        var heard = 0;
        spectrum.AddSubscriber(_ => heard++);
        // Subscribing and the first update stay outside the measured rounds, so whatever they
        // allocate once is not counted.
        spectrum.Update();

        var rounds = new List<long>();
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                spectrum.Update();
            }

            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(rounds.Min() == 0, "the rounds of 20 updates allocated " + string.Join(", ", rounds) + " bytes");
    }

    [Fact]
    public void SubscribersHearOfEachUpdateAndOfTheReleaseAndMayLeaveFromInsideTheirNotice()
    {
        var spectrum = new AudioSpectrumData("bus:/SFX", true);
        Play(Bin64, 0.5f, "SFX");
        m_rig.Pull(50);
        var heard = new List<int>();
        var once = new List<int>();
        spectrum.AddSubscriber(heard.Add);
        // Declared before it is assigned because the lambda has to name itself in order to
        // unsubscribe.
        Action<int>? leaving = null;
        leaving = v =>
        {
            once.Add(v);
            spectrum.DelSubscriber(leaving!);
        };
        spectrum.AddSubscriber(leaving);

        spectrum.Update();
        spectrum.Update();
        spectrum.Release();
        spectrum.Update();

        // An update tells subscribers 1 and the release tells them 0. The update after the release
        // tells them nothing, or a fourth entry would show. The subscriber that leaves during the
        // first notice hears only that one, and its leaving does not disturb the other.
        Assert.Equal([1, 1, 0], heard);
        Assert.Equal([1], once);
        Assert.Null(spectrum.texture);
    }

    [Fact]
    public void ASubscriberThatThrowsIsLoggedEachTimeAndTheOthersStillHear()
    {
        var spectrum = m_rig.Manager.GetSpectrumData("bus:/GameMusic", true)!;
        Play(Bin64, 0.5f);
        m_rig.Pull(50);
        var heard = new List<int>();
        spectrum.AddSubscriber(_ => throw new InvalidOperationException("the subscriber broke"));
        spectrum.AddSubscriber(heard.Add);

        m_rig.Manager.Update();
        m_rig.Manager.Update();
        m_rig.Manager.DestroySpectrumData("bus:/GameMusic");

        Assert.Equal([1, 1, 0], heard);
        // Two updates and the destruction make three notices. The broken subscriber comes first in
        // each and is logged each time, yet the second one still gets all three.
        Assert.Equal(3, m_rig.Lines.Count(l => l.Contains("the subscriber broke")));
    }

    [Fact]
    public void AnAnalyserOfAMissingBusWarnsAndPublishesNothing()
    {
        var spectrum = new AudioSpectrumData("bus:/Nowhere", true);
        spectrum.Update();

        Assert.All(spectrum.datas, d => Assert.Equal(0, d));
        Assert.Contains(m_rig.Lines, l => l.Contains("bus:/Nowhere") && l.Contains("getting the bus"));
    }

    [Fact]
    public void TheKernelPublishesRawMagnitudesAndASecondOneDestroysItself()
    {
        var first = new SceneObject("kernel").AddComponent<SpectrumKernel>();
        var second = new SceneObject("again").AddComponent<SpectrumKernel>();
        Play(Bin64 / 2, 0.5f);
        m_rig.Pull(100);
        m_rig.Host.Step(0.02);

        Assert.Same(first, SpectrumKernel.Instance);
        Assert.False(second.IsAlive);
        // Half of Bin64 is bin 32, found at index 32 here: the kernel counts from bin 0, unlike
        // the analyser above. Its values are plain magnitudes, so an amplitude of 0.5 reads as
        // 0.5.
        Assert.Equal(32, Array.IndexOf(first.spects, first.spects.Max()));
        Assert.Equal(0.5, first.spects[32], 0.02);
        EngineObject.Destroy(first.SceneObject);
        m_rig.Host.Step(0.02);
        Assert.Null(SpectrumKernel.Instance);
    }

    [Fact]
    public void BarsFollowTheKernelAndWaitWithoutOne()
    {
        var bars = Enumerable.Range(0, 40).Select(i => new SceneObject("bar" + i)).ToArray();
        var vis = new SceneObject("vis").AddComponent<SpectrumVis>();
        vis.cubes = bars;
        m_rig.Host.Step(0.02);
        // Without a kernel the bars keep the scale they were made with.
        Assert.All(bars, b => Assert.Equal(1, b.Transform.LocalScale.Y));

        new SceneObject("kernel").AddComponent<SpectrumKernel>();
        Play(Bin64 / 2, 0.5f);
        m_rig.Pull(100);
        m_rig.Host.Step(0.1);
        m_rig.Host.Step(0.1);

        // Each bar takes the value at its own index, and only its height changes.
        Assert.True(bars[32].Transform.LocalScale.Y > 5, "the bar of the loud bin grows");
        Assert.True(bars[10].Transform.LocalScale.Y < 0.1, "a quiet bin's bar shrinks");
        Assert.Equal(1, bars[32].Transform.LocalScale.X);
    }

    /// <summary>
    /// Undoes the published scale, on which 0 stands for -100 dB and 1 for -10 dB. A magnitude of
    /// 0.1 is -20 dB and is published as 80 / 90, about 0.889.
    /// </summary>
    private static double Magnitude(float published) => Math.Pow(10, (published * 90 - 100) / 20);

    private void Play(double hz, float amplitude, string bus = "GameMusic")
    {
        // The name is unique so that tests running side by side do not share a file. It is deleted
        // once the sound plays, so the sound must be loaded as samples and not read from disk
        // later.
        var path = Path.Combine(Path.GetTempPath(), "spectrum-" + Guid.NewGuid() + ".wav");
        File.WriteAllBytes(path, WavWriter.Write(WavWriter.Sine(hz, 2, AudioRig.Rate, amplitude), 1, AudioRig.Rate, 32));
        m_rig.Manager.LoadSound(path, SoundType.Samples, extra: true)!.Play(bus);
        File.Delete(path);
    }
}
