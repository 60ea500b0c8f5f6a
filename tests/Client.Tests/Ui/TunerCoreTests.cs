/*
 * Drives the performance core with frames of chosen length and checks the texts, colours and graph
 * data it pushes to its view. A test sets Core.ui, then steps the headless host; each step with
 * time in it becomes one frame-rate sample, the inverse of its length. Results are read from
 * RecordingTunerView, except in the allocation test, which can also run against the real interface
 * view. Several tests raise FpsUpdateRate first so that texts are pushed on each step.
 */
using Engine.Core;
using Engine.Math;
using QK.Tuner;

namespace Client.Tests.Ui;

public sealed class TunerCoreTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly HeadlessHost m_host = new();
    private readonly RecordingTunerView m_view = new();

    public TunerCoreTests() => Engine.Core.Log.EchoToConsole = false;

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Looked up at each use, so a test does not keep hold of an instance itself.
    /// </summary>
    private static TunerCore Core => TunerCore.Instance!;

    [Fact]
    public void SixtyFramesAndOneSlowFrameGiveLowsOf2And54AndAnAverageOf59()
    {
        Core.ui = m_view;
        m_host.Step(60, Frame);
        // Half a second is a sample of 2 frames a second, the 61st.
        m_host.Step(0.5);

        // The average is (60 × 60 + 2) / 61, about 59. The 0.1 % low is the worst sample, 2, and
        // 54 is the mean of the ten lowest: (2 + 9 × 60) / 10 = 54.2.
        Assert.Equal(("2", "54", "59"), (m_view.Text(TextField.Fps_Permillage), m_view.Text(TextField.Fps_Percent), m_view.Text(TextField.Fps_Average)));
        Assert.Equal(new Color(220 / 255f, 41 / 255f, 30 / 255f, 1f), m_view.TextColors[(int)TextField.Fps_Permillage]);
        Assert.Equal(new Color(243 / 255f, 232 / 255f, 0f, 1f), m_view.TextColors[(int)TextField.Fps_Percent]);
        Assert.StartsWith("CPU: ", m_view.Text(TextField.Info));
        Assert.EndsWith(" dpi]", m_view.Text(TextField.Info));
    }

    [Fact]
    public void LowsAndAverageCoverOnlyTheSamplesTaken()
    {
        Core.ui = m_view;
        // A period of 0.01 seconds is shorter than each step below, so the texts are current after
        // the last one.
        Core.FpsUpdateRate = 100;
        m_host.Step(1.0 / 50);
        m_host.Step(1.0 / 40);
        m_host.Step(1.0 / 30);

        // With samples of 50, 40 and 30 the 1 % low averages all three to 40. Empty sample slots
        // must not pull it or the average down.
        Assert.Equal(("30", "40", "40"), (m_view.Text(TextField.Fps_Permillage), m_view.Text(TextField.Fps_Percent), m_view.Text(TextField.Fps_Average)));
    }

    [Fact]
    public void FramesWithoutTimeAddNoSample()
    {
        Core.ui = m_view;
        Core.FpsUpdateRate = 100;
        m_host.Step(1.0 / 50);
        // The inverse of a zero step would be infinite, so such frames are left out of both the
        // average and the graph.
        m_host.Step(0);
        m_host.Step(0);
        m_host.Step(1.0 / 50);

        Assert.Equal("50", m_view.Text(TextField.Fps_Average));
        Assert.All(m_view.Points[0], p => Assert.True(float.IsFinite(p)));
    }

    [Fact]
    public void APeakHoldsForTheHistoryThenTheScaleFallsOneAFrameAndANewPeakTakesAtOnce()
    {
        Core.ui = m_view;
        m_host.Step(10, Frame);
        // One frame of 120 is the peak that the scale has to follow.
        m_host.Step(1.0 / 120);
        var maxima = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            m_host.Step(Frame);
            // Z holds 60 divided by the top of the scale, so dividing 60 by it gives the top back:
            // 0.5 means 120.
            maxima.Add((int)MathF.Round(60f / m_view.Paras[0].Z));
        }

        m_host.Step(1.0 / 200);

        // The graph keeps 128 points, so the peak stays in view for 127 frames after its own.
        Assert.All(maxima.Take(127), m => Assert.Equal(120, m));
        // Once the peak has left, the top falls 119, 118 and so on to 60, one step a frame.
        Assert.Equal(Enumerable.Range(60, 60).Reverse(), maxima.Skip(127).Take(60));
        Assert.All(maxima.Skip(187), m => Assert.Equal(60, m));
        Assert.Equal(200, (int)MathF.Round(60f / m_view.Paras[0].Z));
        Assert.Equal(128f, m_view.Paras[0].X);
        // W is the 30 line on the same scale.
        Assert.Equal(30f / 200, m_view.Paras[0].W, 5);
    }

    [Theory]
    [InlineData(500, 1000)]
    [InlineData(1024, 1024)]
    [InlineData(2000, 2000)]
    [InlineData(100_000, 65_536)]
    public void CapacityIsAtLeast1000AndAtMost65536(int asked, int expected)
    {
        Core.FpsSamplesCapacity = asked;

        Assert.Equal(expected, Core.FpsSamplesCapacity);
    }

    [Fact]
    public void SettingThePresentCapacityKeepsTheSamplesAndANewOneDropsThem()
    {
        Core.ui = m_view;
        Core.FpsUpdateRate = 100;
        m_host.Step(5, 1.0 / 20);
        // 1024 is the capacity already in force, so this must not clear the five samples of 20,
        // and the low stays 20. The change to 2000 clears them, and the next frame's 60 stands
        // alone.
        Core.FpsSamplesCapacity = 1024;
        m_host.Step(Frame);
        var kept = m_view.Text(TextField.Fps_Permillage);
        Core.FpsSamplesCapacity = 2000;
        m_host.Step(Frame);

        Assert.Equal("20", kept);
        Assert.Equal("60", m_view.Text(TextField.Fps_Permillage));
    }

    /// <summary>
    /// A rate of 0 or below falls back to one push a second, 60 frames. A rate of 4 gives one every
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]
    [InlineData(-3, 60)]
    [InlineData(4, 15)]
    public void UpdateRateSetsThePeriod(int rate, int framesPerPush)
    {
        Core.ui = m_view;
        Core.FpsUpdateRate = rate;
        const int frames = 185;
        m_host.Step(frames, Frame);

        // The lower bound allows a period to run one frame longer through rounding: 185 frames at
        // 15 a push give 11 to 12 pushes.
        Assert.InRange(m_view.TextPushes[(int)TextField.Fps_Utility], frames / (framesPerPush + 1), frames / framesPerPush);
    }

    [Fact]
    public void MemoryAndTextureGraphsShareTheirScaleAndAllZeroScalesByZero()
    {
        Core.ui = m_view;
        m_host.Step(20, Frame);

        // The reserved curve's own peak is the graph's top; the managed heap lies under it on the same scale.
        Assert.Equal(1f, m_view.Points[(int)GraphIndex.Ram_Reserved].Max(), 5);
        Assert.InRange(m_view.Points[(int)GraphIndex.Ram_Managed][^1], 0.0001f, 1f);
        Assert.All(m_view.Points[(int)GraphIndex.Tex_Total], p => Assert.Equal(0f, p));
        // With no textures the peak is 0, and the scale must become 0 instead of a division by
        // zero.
        Assert.Equal(new Vector4(128, 0, 0, 0), m_view.Paras[(int)GraphIndex.Tex_Current]);
        Assert.Equal(new Color(205 / 255f, 84 / 255f, 229 / 255f, 1f), m_view.GraphColors[(int)GraphIndex.Tex_Total][0]);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), m_view.GraphColors[(int)GraphIndex.Ram_Managed][2]);
        Assert.True(int.Parse(m_view.Text(TextField.Ram_Reserved)!) > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FramesAllocateNothingOnceTheGraphsRunAndTheTablesCoverTheValues(bool interfaceView)
    {
        // The tables must cover the values shown, because a number outside them is formatted into
        // a new string.
        TunerString.Init(-10, 100_000, -10, 1000, 1);
        Core.ui = interfaceView ? InterfaceView() : m_view;
        // Warms up the graphs before anything is measured.
        m_host.Step(30, Frame);
        // The host's frames may allocate by themselves, so the core is judged by the difference
        // between running disabled and enabled.
        var baseline = FrameAllocations(withTuner: false);

        var withTuner = FrameAllocations(withTuner: true);

        Assert.Equal(baseline, withTuner);
    }

    /// <summary>The interface view with a field and a graph image in every slot.</summary>
    private static TunerGui InterfaceView()
    {
        // Pushes to a slot without a label or image are dropped, so each slot is filled to have
        // the full path measured.
        var gui = new TunerGui();
        for (var field = TextField.Fps_Average; field < TextField.Count; field++)
        {
            gui.SetLabel(field, new Engine.Ui.UiTextField());
        }

        for (var graph = GraphIndex.Fps; graph < GraphIndex.Count; graph++)
        {
            gui.SetGraph(graph, new Engine.Ui.UiImage());
        }

        return gui;
    }

    /// <summary>
    /// The least of three rounds of 200 frames: an allocation of every frame shows in each round, while a one-off that
    /// a busy run put inside one round (6 KB was seen once) does not come back in the next.
    /// </summary>
    private long FrameAllocations(bool withTuner)
    {
        Core.Enabled = withTuner;
        // Runs outside the measured rounds, so that a cost of switching the core is not counted.
        m_host.Step(5, Frame);
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            // Counts this thread's allocations alone, which keeps other threads' work out of the
            // figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            m_host.Step(200, Frame);
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
