using Engine.Graphics;
using Engine.Math;

namespace Engine.Tests.Graphics;

public sealed class ImageCodecTests
{
    [Fact]
    public void TextureSurvivesPngRoundTripWithRowsInPlace()
    {
        var texture = new Texture2D(3, 2) { Name = "swatch" };
        texture.SetPixel(0, 0, new Color(1, 0, 0, 1));
        texture.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));

        var png = texture.EncodeToPng();
        var loaded = new Texture2D(1, 1);

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.True(loaded.LoadImage(png));
        Assert.Equal((3, 2), (loaded.Width, loaded.Height));
        Assert.Equal(texture.PixelData.ToArray(), loaded.PixelData.ToArray());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void BadImageBytesFailWithoutChangingTheTexture(byte[] data)
    {
        var texture = new Texture2D(2, 2) { Name = "avatar_icon" };
        using var log = new LogCapture();

        Assert.False(texture.LoadImage(data));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Contains(log.Errors, e => e.Contains("avatar_icon"));
    }
}
