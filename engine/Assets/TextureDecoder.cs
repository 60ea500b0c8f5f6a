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

    /// <summary>Image files store rows top first, textures bottom first; swapped in place, as images can be large.</summary>
    private static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        var row = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var upper = rgba.AsSpan(top * stride, stride);
            var lower = rgba.AsSpan(bottom * stride, stride);
            upper.CopyTo(row);
            lower.CopyTo(upper);
            row.CopyTo(lower);
        }

        return rgba;
    }

    private sealed record DecodedImage(TextureImportSettings Settings, int Width, int Height, byte[] Pixels);
}
