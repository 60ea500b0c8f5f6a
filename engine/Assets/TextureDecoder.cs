using Engine.Graphics;

namespace Engine.Assets;

/// <summary>
/// Textures: the image file is decoded (PNG, JPEG) on the loading thread straight into the pixels of a new texture,
/// rows turned bottom first in place, so a decode holds one copy of its pixels; the texture, which the device uploads
/// on first use, is finished on the main thread.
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

        Texture2D? texture = null;
        var refused = false;
        var decoded = ImageCodec.TryDecodeInto(payload.AsSpan(TextureImportSettings.Size), $"{context.Bundle.Name}: {context.Path}", (width, height) =>
        {
            refused = !context.TryTakeDecodeBudget((long)width * height * 4);
            texture = refused ? null : new Texture2D(width, height, TextureFormat.RGBA8, settings.Mips);
            return texture?.PixelStorage;
        });
        if (!decoded || texture == null)
        {
            if (!refused)
            {
                context.Fail("the image cannot be decoded");
            }

            return null;
        }

        FlipRows(texture.PixelStorage, texture.Width, texture.Height);
        return new DecodedTexture(settings, texture);
    }

    public override object? Complete(AssetDecodeContext context, object prepared)
    {
        var (settings, texture) = (DecodedTexture)prepared;
        texture.Name = context.Name;
        texture.Filter = settings.Filter;
        texture.Wrap = settings.Wrap;
        texture.streamingMips = settings.StreamingMips;
        texture.Apply();
        return texture;
    }

    /// <summary>Image files store rows top first, textures bottom first; swapped in place, as images can be large.</summary>
    private static void FlipRows(byte[] rgba, int width, int height)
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
    }

    private sealed record DecodedTexture(TextureImportSettings Settings, Texture2D Texture);
}
