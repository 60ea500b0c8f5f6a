namespace Engine.Graphics;

/// <summary>Facts about texture formats that do not depend on the device.</summary>
public static class TextureFormats
{
    public static bool IsDepth(TextureFormat format) => format is TextureFormat.Depth16 or TextureFormat.Depth24Stencil8;

    public static bool IsHdr(TextureFormat format) =>
        format is TextureFormat.R16F or TextureFormat.RGBA16F or TextureFormat.R11G11B10F or TextureFormat.R32F;

    /// <summary>Formats stored in 4 × 4 blocks of 16 bytes, which only the GPU holds.</summary>
    public static bool IsCompressed(TextureFormat format) => format is TextureFormat.ETC2_RGBA8 or TextureFormat.ASTC_4x4;

    /// <summary>Formats of unsigned integer texels, which are not filtered.</summary>
    public static bool IsInteger(TextureFormat format) => format is TextureFormat.R32_SInt or TextureFormat.RGBA32_UInt;

    /// <summary>Bytes a mip level of the size takes (whole blocks for compressed formats).</summary>
    public static long LevelBytes(TextureFormat format, int width, int height) =>
        IsCompressed(format) ? 16L * ((System.Math.Max(1, width) + 3) / 4) * ((System.Math.Max(1, height) + 3) / 4) : (long)System.Math.Max(1, width) * System.Math.Max(1, height) * BytesPerPixel(format);

    /// <summary>Bytes per pixel of the format as stored in CPU-side pixel data (one for compressed formats, per pixel of whole blocks).</summary>
    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.R8 or TextureFormat.ETC2_RGBA8 or TextureFormat.ASTC_4x4 => 1,
        TextureFormat.RGBA32_UInt => 16,
        TextureFormat.R16F or TextureFormat.Depth16 => 2,
        TextureFormat.RGBA16F => 8,
        _ => 4,
    };
}
