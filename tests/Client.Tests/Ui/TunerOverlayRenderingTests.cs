using Client.Tests.Render;
using Engine.Core;
using Engine.Graphics;
using Engine.Tests.Graphics;
using Engine.Tests.Ui;
using Engine.Ui;
using QK.Tuner;

namespace Client.Tests.Ui;

/// <summary>The performance core drawing its frame-rate texts and graph through the overlay's view, read back from real GL.</summary>
[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed class TunerOverlayRenderingTests : IDisposable
{
    private const int Size = 64;
    private readonly HeadlessHost m_host = new();
    private readonly GLThread m_gl;

    public TunerOverlayRenderingTests(GLThread gl)
    {
        m_gl = gl;
        Engine.Core.Log.EchoToConsole = false;
        Screen.SetSize(Size, Size);
    }

    public void Dispose()
    {
        UiStage.inst.Dispose();
        m_host.Dispose();
    }

    [Fact]
    public void TheCoresTextsShowInTheirRateColoursAndTheGraphFillsTheColumnsOfItsSamples()
    {
        var gui = new TunerGui();
        var average = Label(gui, TextField.Fps_Average, 0);
        var permillage = Label(gui, TextField.Fps_Permillage, 16);
        var graph = new UiImage { y = 32, width = Size, height = 32 };
        gui.SetGraph(GraphIndex.Fps, graph);
        UiStage.inst.AddChild(graph);
        TunerCore.Instance!.ui = gui;

        m_host.Step(60, 1.0 / 60);
        m_host.Step(0.5);
        var frame = Render();

        Assert.Equal(("59", "2"), (average.text, permillage.text));
        var (r, g, b) = Glyphs(frame, 0);
        Assert.True(r > 150 && g > 150 && b < 80, $"the average 59 should be in the caution yellow, was {(r, g, b)}");
        (r, g, b) = Glyphs(frame, 16);
        Assert.True(r > 150 && g < 80 && b < 80, $"the 0.1 % low 2 should be in the critical red, was {(r, g, b)}");

        // 61 samples of 128, oldest first: the 67 empty points cover the left columns (two points a column). The 60
        // samples of 60 fill their columns to the top in the pretty green; the last, of 2, leaves its column nearly empty.
        for (var column = 0; column < Size; column++)
        {
            var point = (2 * column) + 1;
            var filled = Enumerable.Range(32, 31).Count(y => At(frame, column, y) == (118, 212, 58));
            var expected = point < 67 || point == 127 ? 0 : 31;
            Assert.InRange(filled, expected - 1, expected);
        }
    }

    private static UiTextField Label(TunerGui gui, TextField field, float y)
    {
        var label = new UiTextField { fontSize = 14, y = y, width = Size, height = 16 };
        gui.SetLabel(field, label);
        UiStage.inst.AddChild(label);
        return label;
    }

    /// <summary>The mean colour of the lit pixels in the 16-pixel band from <paramref name="top"/>.</summary>
    private static (int R, int G, int B) Glyphs(byte[] frame, int top)
    {
        var lit = (from y in Enumerable.Range(top, 16) from x in Enumerable.Range(0, Size) let c = At(frame, x, y) where System.Math.Max(c.R, System.Math.Max(c.G, c.B)) > 100 select c).ToList();
        Assert.True(lit.Count > 5, $"the text at {top} drew nothing");
        return ((int)lit.Average(c => c.R), (int)lit.Average(c => c.G), (int)lit.Average(c => c.B));
    }

    private byte[] Render() => UiFrame.Render(m_gl, Size);

    private static (int R, int G, int B) At(byte[] frame, int x, int y) => UiFrame.At(frame, Size, x, y);
}
