using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.GL;
using Engine.Graphics.Recording;
using Engine.Math;
using Engine.Tests.Graphics;
using Engine.Ui;

namespace Engine.Tests.Ui;

[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed class UiDrawingTests : IDisposable
{
    private const int Size = 64;
    private readonly HeadlessHost m_host = new();
    private readonly GLThread m_gl;

    public UiDrawingTests(GLThread gl)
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
    public void ImagesDrawAtTheirPlaceWithTheirAlphaAndTheLaterOnTop()
    {
        var stage = UiStage.inst;
        stage.AddChild(Image(Solid(255, 0, 0), 8, 8, 24, 24));
        var half = Image(Solid(0, 0, 255), 20, 20, 24, 24);
        half.alpha = 0.5f;
        stage.AddChild(half);

        var frame = Render();

        Assert.Equal((255, 0, 0), At(frame, 10, 10));
        Assert.Equal((0, 0, 0), At(frame, 4, 4));
        var (r, g, b) = At(frame, 22, 22);
        Assert.InRange(r, 125, 130);
        Assert.Equal(0, g);
        Assert.InRange(b, 125, 130);
        var (_, _, alone) = At(frame, 40, 40);
        Assert.InRange(alone, 125, 130);
    }

    [Fact]
    public void AFrameWithoutChangesDrawsTheSameAndEachKindOfChangeShows()
    {
        var image = Image(Solid(255, 0, 0), 0, 0, 8, 8);
        UiStage.inst.AddChild(image);
        Assert.Equal((255, 0, 0), At(Render(), 4, 4));
        Assert.Equal((255, 0, 0), At(Render(), 4, 4));

        image.x = 20;
        var moved = Render();
        Assert.Equal((0, 0, 0), At(moved, 4, 4));
        Assert.Equal((255, 0, 0), At(moved, 24, 4));

        image.texture!.Reload(Solid(0, 255, 0), null);
        Assert.Equal((0, 255, 0), At(Render(), 24, 4));

        var text = new UiTextField { text = "", fontSize = 14, color = new Color32(255, 255, 255, 255), y = 30, width = 60, height = 20 };
        UiStage.inst.AddChild(text);
        Assert.Equal(0, Lit(Render(), 0, Size, 28, Size));
        text.SetVar("v", "x").text = "{v}中";
        Assert.True(Lit(Render(), 0, Size, 28, Size) > 10);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MovesOfContainersAndTheirChildrenDrawAsAFreshFrameWould(bool clip)
    {
        var outer = new UiComponent { clip = clip, width = 48, height = 48 };
        var inner = new UiComponent { width = 40, height = 40 };
        var red = Image(Solid(255, 0, 0), 2, 2, 8, 8);
        var green = Image(Solid(0, 255, 0), 12, 2, 8, 8);
        var blue = Image(Solid(0, 0, 255), 30, 30, 6, 6);
        red.nineSlice = new Rect(0, 0, 1, 1);
        inner.AddChild(green);
        outer.AddChild(red);
        outer.AddChild(inner);
        UiStage.inst.AddChild(outer);
        UiStage.inst.AddChild(blue);
        Render();

        foreach (var move in new Action[] { () => outer.x = 5, () => inner.SetXY(3, 9), () => green.x = 1, () => (outer.y, red.x, blue.y) = (7, 20, 2) })
        {
            move();
            var shifted = Render();
            UiChanges.Bump();
            Assert.Equal(Render(), shifted);
        }

        Assert.Equal((0, 255, 0), At(Render(), 5 + 3 + 1 + 4, 7 + 9 + 2 + 4));
    }

    [Fact]
    public void NineSliceKeepsTheCornersAndStretchesTheMiddle()
    {
        // A 3×3 image: red corners, green edges, white middle; grid (1,1,1,1) keeps one pixel round it.
        var texture = new Texture2D(3, 3) { Filter = FilterMode.Point };
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                var corner = x != 1 && y != 1;
                var middle = x == 1 && y == 1;
                texture.SetPixel(x, y, corner ? new Color(1, 0, 0) : middle ? new Color(1, 1, 1) : new Color(0, 1, 0));
            }
        }

        texture.Apply();
        var image = Image(texture, 10, 10, 30, 30);
        image.nineSlice = new Rect(1, 1, 1, 1);
        UiStage.inst.AddChild(image);

        var frame = Render();

        Assert.Equal((255, 0, 0), At(frame, 10, 10));
        Assert.Equal((255, 0, 0), At(frame, 39, 39));
        Assert.Equal((0, 255, 0), At(frame, 25, 10));
        Assert.Equal((0, 255, 0), At(frame, 10, 25));
        Assert.Equal((255, 255, 255), At(frame, 12, 12));
        Assert.Equal((255, 255, 255), At(frame, 37, 37));
    }

    [Fact]
    public void AClippingContainerCutsItsChildren()
    {
        var box = new UiComponent { clip = true };
        box.SetXY(8, 8);
        box.SetSize(16, 16);
        box.AddChild(Image(Solid(0, 255, 0), 4, 4, 40, 40));
        UiStage.inst.AddChild(box);

        var frame = Render();

        Assert.Equal((0, 255, 0), At(frame, 20, 20));
        Assert.Equal((0, 0, 0), At(frame, 30, 20));
        Assert.Equal((0, 0, 0), At(frame, 20, 30));
    }

    [Fact]
    public void ChineseAndLatinTextDrawsGlyphs()
    {
        var text = new UiTextField { text = "中文Abc", fontSize = 14, color = new Color32(255, 255, 255, 255) };
        text.SetXY(2, 20);
        text.SetSize(60, 20);
        UiStage.inst.AddChild(text);

        var frame = Render();

        // Each glyph lights pixels in its own column band; the ideographs are about a font size wide each.
        Assert.True(Lit(frame, 2, 15) > 10, "中 drew nothing");
        Assert.True(Lit(frame, 16, 29) > 10, "文 drew nothing");
        Assert.True(Lit(frame, 30, 60) > 10, "Abc drew nothing");
        Assert.Equal(0, Lit(frame, 0, Size, 0, 18));
    }

    [Fact]
    public void TwoThousandImagesOfOneAtlasAreOneDraw()
    {
        var atlas = Solid(10, 20, 30);
        for (var i = 0; i < 2000; i++)
        {
            var part = new UiTexture(atlas, new Rect(i % 4 * 0.25f, 0, 0.25f, 1), false);
            UiStage.inst.AddChild(new UiImage { texture = part, x = i % 60, y = i / 60, width = 4, height = 4 });
        }

        var device = new RecordingDevice(Size, Size);
        UiStage.inst.Render(device);

        var draws = device.Commands.OfType<RecordedDrawTransient2D>().ToList();
        Assert.Single(draws);
        Assert.Equal(8000, draws[0].VertexCount);
        Assert.Equal(1, UiStage.inst.lastDrawCalls);
    }

    [Theory]
    [InlineData(false, -1, false)]
    [InlineData(true, 0, false)]
    [InlineData(true, 1, true)]
    [InlineData(true, -1, true)]
    public void AStreamedCheckerboardTurnsGreyFromLevelOne(bool streaming, int request, bool grey)
    {
        var board = new Texture2D(16, 16, mipChain: true) { Filter = FilterMode.Point, Wrap = WrapMode.Clamp, streamingMips = streaming };
        for (var i = 0; i < 256; i++)
        {
            board.SetPixel(i % 16, i / 16, (i % 16 + (i / 16)) % 2 == 0 ? new Color(1, 1, 1) : new Color(0, 0, 0));
        }

        board.Apply();
        board.requestedMipmapLevel = request;
        UiStage.inst.AddChild(Image(board, 0, 0, 16, 16));

        var frame = Render();

        var (first, second) = (At(frame, 4, 4).R, At(frame, 5, 4).R);
        if (grey)
        {
            Assert.InRange(first, 120, 136);
            Assert.InRange(second, 120, 136);
        }
        else
        {
            Assert.Equal((0, 255), (System.Math.Min(first, second), System.Math.Max(first, second)));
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
        Assert.Equal((1, 0), (streamed.LoadedMipLevel, plain.LoadedMipLevel));
        streamed.requestedMipmapLevel = 40;
        Assert.Equal(3, streamed.LoadedMipLevel);
    }

    [Fact]
    public void TheMemoryCountersTakeTheRequestAtOnceAndTheStorageAtTheNextDraw()
    {
        // 16 × 16 RGBA with its chain: 1364 bytes, of which the unrequested texture keeps levels 2 and on, 84 bytes.
        var streamed = new Texture2D(16, 16, mipChain: true) { streamingMips = true };
        streamed.Apply();
        var before = Counters();
        UiStage.inst.AddChild(Image(streamed, 0, 0, 16, 16));
        UiStage.inst.AddChild(Image(Solid(1, 2, 3), 16, 0, 2, 2));
        Render();
        var drawn = Counters();
        streamed.requestedMipmapLevel = 0;
        var asked = Counters();
        Render();
        var stored = Counters();

        Assert.Equal((1364 + 16, 84 + 16, 16, 84 + 16), Minus(drawn, before));
        Assert.Equal((0, 0, 0, 1280), Minus(asked, drawn));
        Assert.Equal((0, 1280, 0, 0), Minus(stored, asked));
        Assert.Equal(TextureMemory.DesiredBytes, TextureMemory.TargetBytes);
    }

    private static (long Total, long Current, long NonStreaming, long Desired) Counters() =>
        (TextureMemory.TotalBytes, TextureMemory.CurrentBytes, TextureMemory.NonStreamingBytes, TextureMemory.DesiredBytes);

    private static (long, long, long, long) Minus((long A, long B, long C, long D) x, (long A, long B, long C, long D) y) =>
        (x.A - y.A, x.B - y.B, x.C - y.C, x.D - y.D);

    private static UiImage Image(Texture2D texture, float x, float y, float w, float h) =>
        new() { texture = new UiTexture(texture), x = x, y = y, width = w, height = h };

    private static Texture2D Solid(byte r, byte g, byte b)
    {
        var texture = new Texture2D(2, 2);
        for (var i = 0; i < 4; i++)
        {
            texture.SetPixel(i % 2, i / 2, new Color(r / 255f, g / 255f, b / 255f));
        }

        texture.Apply();
        return texture;
    }

    private byte[] Render() => UiFrame.Render(m_gl, Size);

    private static (int R, int G, int B) At(byte[] frame, int x, int y) => UiFrame.At(frame, Size, x, y);

    private static int Lit(byte[] frame, int fromX, int toX, int fromY = 0, int toY = Size)
    {
        var count = 0;
        for (var y = fromY; y < toY; y++)
        {
            for (var x = fromX; x < toX; x++)
            {
                if (At(frame, x, y).R > 100)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
