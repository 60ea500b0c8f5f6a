/*
 * Tests GIF decoding, frame composition, playback and conversion to PNG on small images that
 * GifWriter assembles in memory. Decode passes the bytes to GifHelper and hands back the
 * GifNTexture, whose frames are then read pixel by pixel or played through GifNTextures. A player
 * shares the textures of the GIF it was made from, so disposing the GIF affects the player. In the
 * test palette, index 1 reads back as red, 2 as green and 3 as blue.
 */
using Base;
using Client.Tests.Net;
using ContentBuild;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;

namespace Client.Tests.Ui;

public sealed class GifTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly string m_folder = Directory.CreateTempSubdirectory("gif-").FullName;

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, true);
    }

    [Fact]
    public void ThePlayerShowsTheFrameOfEachPositionAndATickItself()
    {
        // Frame delays are written in hundredths of a second, so 10, 20 and 30 must come back as
        // 0.1, 0.2 and 0.3 seconds.
        var gif = Decode(new GifWriter(2, 2, 0).Frame(0, 0, 2, 2, 1, 10).Frame(0, 0, 2, 2, 2, 20).Frame(0, 0, 2, 2, 3, 30).Bytes())!;
        var player = new GifNTextures(gif);
        var frames = gif.gifTextureList!;

        Assert.Equal(0, gif.loopCount);
        Assert.Equal([0.1f, 0.2f, 0.3f], frames.Select(f => f.delay));
        var shown = new List<int>();
        // A position exactly on a frame's end still shows that frame, as at 0.1, but reaching the
        // full length of 0.6 already wraps to frame 0.
        foreach (var step in new[] { 0.05f, 0.05f, 0.15f, 0.2f, 0.15f, 0.1f })
        {
            player.Update(step);
            shown.Add(frames.FindIndex(f => f.texture == player.tex!.nativeTexture));
        }

        // Positions 0.05, 0.1 (the first tick), 0.25, 0.45, 0.6 (the last tick), then 0.1 into the next pass.
        Assert.Equal([0, 0, 1, 2, 0, 0], shown);
        player.Stop();
    }

    /// <summary>
    /// The corner is red from the first frame and blue from the second. Disposal 1 leaves the blue,
    /// 2 clears it to transparent and 3 brings back the red, which shows in the third frame because
    /// that one paints elsewhere.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 255, 255)]
    [InlineData(2, 0, 0, 0, 0)]
    [InlineData(3, 255, 0, 0, 255)]
    public void FramesComposeOverTheDisposalOfTheFrameBefore(int disposal, int r, int g, int b, int a)
    {
        var bytes = new GifWriter(4, 4, null)
            .Frame(0, 0, 4, 4, 1, 10)
            .Frame(0, 0, 2, 2, 3, 10, disposal)
            .Frame(3, 3, 1, 1, 2, 10)
            .Bytes();
        var frames = Decode(bytes)!.gifTextureList!;

        Assert.Equal(3, frames.Count);
        Assert.Equal(new Color(0, 0, 1), TopLeft(frames[1]));
        // Texture rows count from the bottom and GIF rows from the top, so (0, 3) is the upper
        // left corner and (3, 0) is the third frame's single pixel at GIF position (3, 3).
        var last = frames[2].texture!.GetPixel(0, 3);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), last);
        Assert.Equal(new Color(0, 1, 0), frames[2].texture!.GetPixel(3, 0));
    }

    [Fact]
    public void TransparentPixelsShowTheFrameBelow()
    {
        // The second frame declares index 0 transparent and holds the pixels 0 and 3: the left one
        // lets the red below through, the right one paints blue.
        var bytes = new GifWriter(2, 1, null).Frame(0, 0, 2, 1, 1, 10).Frame(0, 0, 2, 1, 0, 10, 1, 0, [0, 3]).Bytes();
        var second = Decode(bytes)!.gifTextureList![1].texture!;
        Assert.Equal(new Color(1, 0, 0), second.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1), second.GetPixel(1, 0));
    }

    /// <summary>
    /// The file stores repetitions after the first pass, so 1 means two passes. A file without a
    /// loop entry gives 0, the same as a stored 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(null, 0)]
    public void TheLoopCountComesFromTheRepetitions(int? loop, int expected)
    {
        Assert.Equal(expected, Decode(new GifWriter(1, 1, loop).Frame(0, 0, 1, 1, 1, 10).Bytes())!.loopCount);
    }

    [Fact]
    public void APlayerOfTwoLoopsStopsAfterTheSecondPassOnItsLastFrame()
    {
        var gif = Decode(new GifWriter(1, 1, 1).Frame(0, 0, 1, 1, 1, 10).Frame(0, 0, 1, 1, 2, 10).Bytes())!;
        var player = new GifNTextures(gif);
        var last = gif.gifTextureList![1].texture;
        var seen = new List<string>();
        // One pass lasts 0.2 seconds. The positions are 0.15, 0.25, 0.35 and 0.45, and the last
        // lies beyond the end of the second pass at 0.4, so the player holds frame 1.
        foreach (var step in new[] { 0.15f, 0.1f, 0.1f, 0.1f })
        {
            player.Update(step);
            seen.Add(player.tex!.nativeTexture!.Name);
        }

        Assert.Equal(["gif frame 1", "gif frame 0", "gif frame 1", "gif frame 1"], seen);
        Assert.Same(last, player.tex!.nativeTexture);
        // Another 0.6 seconds, three passes' worth, go by with the timers pumped, which would
        // expose a player that still advances by itself.
        for (var i = 0; i < 30; i++)
        {
            m_host.Step(1, 0.02);
            TimerManager.Instance.Update();
        }

        Assert.Same(last, player.tex!.nativeTexture);
    }

    [Fact]
    public void ShortFastAndCutGifsAreHandled()
    {
        // Delays of 0 and 1 hundredth are both raised to 0.1 seconds.
        var fast = Decode(new GifWriter(1, 1, null).Frame(0, 0, 1, 1, 1, 0).Frame(0, 0, 1, 1, 2, 1).Bytes())!;
        Assert.Equal([0.1f, 0.1f], fast.gifTextureList!.Select(f => f.delay));

        // Data that ends early still yields the frames that were complete.
        var cut = new GifWriter(2, 2, null).Frame(0, 0, 2, 2, 1, 10).Frame(0, 0, 2, 2, 2, 10).Frame(0, 0, 2, 2, 3, 10).Bytes(framesKept: 2);
        Assert.Equal(2, Decode(cut)!.gifTextureList!.Count);

        Assert.False(GifHelper.CheckGift([(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9']));
        // The header check does not insist on the first three letters, so passing it is no promise
        // of a decodable image: the loader still answers null below.
        Assert.True(GifHelper.CheckGift("XYZ89a...."u8.ToArray()));
        Assert.Null(Decode("XYZ89a...................."u8.ToArray()));
    }

    [Fact]
    public void AHugeHeaderIsRefusedWithALoggedError()
    {
        // The frame is a single pixel, but the canvas in the header would need about 17 GB at four
        // bytes a pixel. The size can still be read while the load is refused.
        var huge = new GifWriter(65535, 65535, null).Frame(0, 0, 1, 1, 1, 10).Bytes();
        using var log = new LogCapture();
        Assert.Equal((65535, 65535), GifHelper.GetGiftSize(huge));
        Assert.Null(Decode(huge));
        Assert.True(log.Has(LogKind.Error, "65535x65535"));
    }

    [Fact]
    public void APlayerOverDisposedFramesStopsWithAWarning()
    {
        var gif = Decode(new GifWriter(1, 1, null).Frame(0, 0, 1, 1, 1, 10).Bytes())!;
        var player = new GifNTextures(gif);
        gif.Dispose();
        // A second disposal has to be harmless.
        gif.Dispose();
        using var log = new LogCapture();
        player.Update(0.05f);
        Assert.True(log.Has(LogKind.Warning, "playback stops"));
        Assert.Null(gif.gifTextureList);
    }

    [Fact]
    public void TheFirstFrameConvertsToAPngAndAPngDoesNot()
    {
        var gif = Path.Combine(m_folder, "a.gif");
        // The first frame is green and the second red, so a green pixel in the PNG shows which
        // frame was converted.
        File.WriteAllBytes(gif, new GifWriter(3, 2, null).Frame(0, 0, 3, 2, 2, 10).Frame(0, 0, 3, 2, 1, 10).Bytes());
        var png = Path.Combine(m_folder, "a.png");

        Assert.True(GifHelper.ConvertGif2Png(gif, png, out var w, out var h));
        Assert.Equal((3, 2), (w, h));
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(File.ReadAllBytes(png)));
        Assert.Equal(new Color(0, 1, 0), back.GetPixel(0, 0));

        var other = Path.Combine(m_folder, "b.png");
        // The sizes still hold 3 and 2 from the first call, so the zeros below show that a failed
        // conversion resets them.
        Assert.False(GifHelper.ConvertGif2Png(png, other, out w, out h));
        Assert.Equal((0, 0), (w, h));
        Assert.False(File.Exists(other));
    }

    private static GifNTexture? Decode(byte[] bytes)
    {
        GifNTexture? result = null;
        var calls = 0;
        GifHelper.LoadGiftBlock(bytes, g =>
        {
            result = g;
            calls++;
        });
        // The callback must have run exactly once by the time the loader returns, with null when
        // decoding fails.
        Assert.Equal(1, calls);
        return result;
    }

    /// <summary>
    /// Row 0 is the bottom one, so the top row is Height - 1.
    /// </summary>
    private static Color TopLeft(GifFrame frame) => frame.texture!.GetPixel(0, frame.texture.Height - 1);
}
