using Engine.Graphics;

namespace Engine.Assets;

/// <summary>
/// Textures: the image file is decoded (PNG, JPEG) on the loading thread into RGBA rows bottom first; the
/// texture object, which the device uploads on first use, is made on the main thread.
/// </summary>
internal sealed class TextureDecoder : AssetDecoder
{
    public const string Type = "Texture2D";

    public override string TypeName => Type;

    public override Type AssetType => typeof(Texture2D);

    public override object? Prepare(AssetDecodeContext context, byte[] payload)
    {
        var settings = TextureImportSettings.Read(payload);
        if (settings == null)
        {
            context.Fail("texture import settings are cut off or out of range");
            return null;
        }

        if (!ImageCodec.TryDecode(payload.AsSpan(TextureImportSettings.Size), $"{context.Bundle.Name}: {context.Path}", out var width, out var height, out var rgba))
        {
            context.Fail("the image cannot be decoded");
            return null;
        }

        return new DecodedImage(settings, width, height, FlipRows(rgba, width, height));
    }

    public override object? Complete(AssetDecodeContext context, object prepared)
    {
        var image = (DecodedImage)prepared;
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA8, image.Settings.Mips)
        {
            Name = context.Name,
            Filter = image.Settings.Filter,
            Wrap = image.Settings.Wrap,
        };
        texture.SetPixelData(image.Pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Image files store rows top first, textures bottom first.</summary>
    private static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[rgba.Length];
        for (var y = 0; y < height; y++)
        {
            rgba.AsSpan(y * stride, stride).CopyTo(flipped.AsSpan((height - 1 - y) * stride));
        }

        return flipped;
    }

    private sealed record DecodedImage(TextureImportSettings Settings, int Width, int Height, byte[] Pixels);
}
