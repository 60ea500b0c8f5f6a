using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.GL;
using Engine.Math;

namespace Engine.Tests.Graphics;

/// <summary>The overlay's graph shader drawn on real GL and read back pixel by pixel.</summary>
[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed class GraphShaderTests : IDisposable
{
    private const int Width = 128;
    private const int Height = 64;
    private readonly HeadlessHost m_host = new();
    private readonly GLThread m_gl;

    public GraphShaderTests(GLThread gl)
    {
        m_gl = gl;
        ShaderGlobals.SetMatrix("_MatrixVP", Matrix4x4.Identity);
    }

    public void Dispose() => m_host.Dispose();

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

        var pixels = m_gl.Run(device => Draw(device, material));

        var markerRow = (int)(0.75f * Height);
        for (var column = 0; column < 120; column += 7)
        {
            var value = column / 127f;
            var expected = value >= 0.5f ? (255, 0, 0) : value >= 0.25f ? (0, 255, 0) : (0, 0, 255);
            var filled = Enumerable.Range(0, Height).Count(row => row != markerRow && row != markerRow - 1 && Pixel(pixels, column, row) == expected);
            var expectedFill = value * Height - (value * Height > markerRow ? 1 : 0);
            Assert.InRange(filled, expectedFill - 1.5, expectedFill + 1.5);
            Assert.Equal((0, 0, 0), Pixel(pixels, column, Height - 1));
        }

        Assert.True(Enumerable.Range(0, Width).All(c => Pixel(pixels, c, markerRow) == (255, 255, 255) || Pixel(pixels, c, markerRow - 1) == (255, 255, 255)));
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static byte[] Draw(GLDevice device, Material material)
    {
        var target = new RenderTexture(Width, Height) { Name = "graph" };
        device.SetRenderTarget(target, null, LoadAction.DontCare, StoreAction.Store);
        device.Clear(true, false, new Color(0, 0, 0, 1));
        device.DrawMesh(Primitives.Quad(), 0, Matrix4x4.Identity, material, 0, null);
        var pixels = new byte[Width * Height * 4];
        Assert.True(device.ReadPixels(target, 0, 0, Width, Height, pixels));
        device.ReleaseTexture(target);
        return pixels;
    }
}
