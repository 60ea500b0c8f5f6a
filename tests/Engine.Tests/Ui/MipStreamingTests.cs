using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Tests.Graphics;
using Engine.Ui;

namespace Engine.Tests.Ui;

[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed class MipStreamingTests : IDisposable
{
    private const int Size = 16;
    private readonly HeadlessHost m_host = new();
    private readonly GLThread m_gl;

    public MipStreamingTests(GLThread gl)
    {
        m_gl = gl;
        Screen.SetSize(Size, Size);
    }

    public void Dispose()
    {
        UiStage.inst.Dispose();
        m_host.Dispose();
    }

    [Theory]
    [InlineData(false, -1, false)]
    [InlineData(true, 0, false)]
    [InlineData(true, 1, true)]
    [InlineData(true, -1, true)]
    public void AStreamedCheckerboardTurnsGreyFromLevelOne(bool streaming, int request, bool grey)
    {
        var board = new Texture2D(Size, Size, mipChain: true) { Filter = FilterMode.Point, Wrap = WrapMode.Clamp, streamingMips = streaming };
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                board.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1, 1, 1) : new Color(0, 0, 0));
            }
        }

        board.Apply();
        board.requestedMipmapLevel = request;
        UiStage.inst.AddChild(new UiImage { texture = new UiTexture(board), width = Size, height = Size });

        var (first, second) = m_gl.Run(device =>
        {
            var pixels = new byte[Size * Size * 4];
            device.SetRenderTarget(null, null, LoadAction.DontCare, StoreAction.Store);
            device.Clear(true, true, new Color(1, 0, 0, 1));
            UiStage.inst.Render(device);
            Assert.True(device.ReadPixels(null, 0, 0, Size, Size, pixels));
            return ((int)pixels[(4 * Size + 4) * 4], (int)pixels[(4 * Size + 5) * 4]);
        });

        if (grey)
        {
            Assert.InRange(first, 120, 136);
            Assert.InRange(second, 120, 136);
        }
        else
        {
            Assert.Equal(255, System.Math.Max(first, second));
            Assert.Equal(0, System.Math.Min(first, second));
        }
    }

    [Fact]
    public void AChangedRequestRemakesTheStorageOnlyForStreamedTextures()
    {
        var streamed = new Texture2D(8, 8, mipChain: true) { streamingMips = true };
        var plain = new Texture2D(8, 8, mipChain: true);
        var (streamedVersion, plainVersion) = (streamed.Version, plain.Version);

        streamed.requestedMipmapLevel = 1;
        plain.requestedMipmapLevel = 1;

        Assert.NotEqual(streamedVersion, streamed.Version);
        Assert.Equal(plainVersion, plain.Version);
        Assert.Equal(1, streamed.LoadedMipLevel);
        Assert.Equal(0, plain.LoadedMipLevel);
        streamed.requestedMipmapLevel = 40;
        Assert.Equal(3, streamed.LoadedMipLevel);
    }
}
