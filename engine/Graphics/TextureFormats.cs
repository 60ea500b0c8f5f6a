namespace Engine.Graphics;

/// <summary>Facts about texture formats that do not depend on the device.</summary>
public static class TextureFormats
{
    public static bool IsDepth(TextureFormat format) => format is TextureFormat.Depth16 or TextureFormat.Depth24Stencil8;

    public static bool IsHdr(TextureFormat format) =>
        format is TextureFormat.R16F or TextureFormat.RGBA16F or TextureFormat.R11G11B10F or TextureFormat.R32F;

    /// <summary>Bytes per pixel of the format as stored in CPU-side pixel data.</summary>
    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.R8 => 1,
        TextureFormat.R16F or TextureFormat.Depth16 => 2,
        TextureFormat.RGBA16F => 8,
        _ => 4,
    };
}
