using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.GL;
using Engine.Math;
using Engine.Tests.Ui;
using Engine.Ui;

namespace Engine.Tests.Graphics;

/// <summary>The overlay's graph shader on an interface image without a texture, drawn on real GL and read back.</summary>
[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed class GraphShaderTests : IDisposable
{
    private const int Size = 64;
    private readonly HeadlessHost m_host = new();
    private readonly GLThread m_gl;

    public GraphShaderTests(GLThread gl)
    {
        m_gl = gl;
        Screen.SetSize(Size, Size);
    }

    public void Dispose()
    {
        UiStage.inst.Dispose();
        m_host.Dispose();
    }

    [Fact]
    public void ARampFillsEachColumnToItsPointInTheColourOfItsBandWithTheMarkerLine()
    {
        var ramp = Enumerable.Range(0, 128).Select(i => i / 127f).ToArray();
        var material = new Material(BuiltinShaders.GraphMobile);
        material.SetFloatArray("GraphValues", ramp);
        Array.Clear(ramp);
        material.SetColor("_prettyColor", new Color(1, 0, 0, 1));
        material.SetColor("_cautionColor", new Color(0, 1, 0, 1));
        material.SetColor("_criticalColor", new Color(0, 0, 1, 1));
        material.SetVector("Paras", new Vector4(128, 0.75f, 0.5f, 0.25f));
        UiStage.inst.AddChild(new UiImage { material = material, width = Size, height = Size });

        var pixels = Render();

        // Rows counted from the bottom, as the graph fills.
        var markerRow = (int)(0.75f * Size);
        for (var column = 0; column < 60; column += 3)
        {
            // Two points share a pixel column; its centre falls on the second.
            var value = ((2 * column) + 1) / 127f;
            var expected = value >= 0.5f ? (255, 0, 0) : value >= 0.25f ? (0, 255, 0) : (0, 0, 255);
            var filled = Enumerable.Range(0, Size).Count(row => row != markerRow && row != markerRow - 1 && Pixel(pixels, column, row) == expected);
            var expectedFill = value * Size - (value * Size > markerRow ? 1 : 0);
            Assert.InRange(filled, expectedFill - 1.5, expectedFill + 1.5);
            Assert.Equal((0, 0, 0), Pixel(pixels, column, Size - 1));
        }

        Assert.True(Enumerable.Range(0, Size).All(c => Pixel(pixels, c, markerRow) == (255, 255, 255) || Pixel(pixels, c, markerRow - 1) == (255, 255, 255)));
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * Size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private byte[] Render() => UiFrame.Render(m_gl, Size);
}
