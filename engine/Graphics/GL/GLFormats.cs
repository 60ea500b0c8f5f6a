using Silk.NET.OpenGL;

namespace Engine.Graphics.GL;

/// <summary>The OpenGL internal format, pixel format and pixel type of each texture format.</summary>
internal static class GLFormats
{
    /// <summary>GL_COMPRESSED_RGBA_ASTC_4x4_KHR, which the bindings do not name.</summary>
    public const int CompressedRgbaAstc4x4 = 0x93B0;

    public static (SizedInternalFormat Internal, PixelFormat Format, PixelType Type) Of(TextureFormat format) => format switch
    {
        TextureFormat.RGBA8 => (SizedInternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
        TextureFormat.RGBA8_SRGB => (SizedInternalFormat.Srgb8Alpha8, PixelFormat.Rgba, PixelType.UnsignedByte),
        TextureFormat.R8 => (SizedInternalFormat.R8, PixelFormat.Red, PixelType.UnsignedByte),
        TextureFormat.R16F => (SizedInternalFormat.R16f, PixelFormat.Red, PixelType.HalfFloat),
        TextureFormat.RG16_SNorm => (SizedInternalFormat.RG16SNorm, PixelFormat.RG, PixelType.Short),
        TextureFormat.RGBA16F => (SizedInternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat),
        TextureFormat.R11G11B10F => (SizedInternalFormat.R11fG11fB10f, PixelFormat.Rgb, PixelType.UnsignedInt10f11f11fRev),
        TextureFormat.R32F => (SizedInternalFormat.R32f, PixelFormat.Red, PixelType.Float),
        TextureFormat.R32_SInt => (SizedInternalFormat.R32i, PixelFormat.RedInteger, PixelType.Int),
        TextureFormat.RGBA32_UInt => (SizedInternalFormat.Rgba32ui, PixelFormat.RgbaInteger, PixelType.UnsignedInt),
        TextureFormat.ETC2_RGBA8 => ((SizedInternalFormat)GLEnum.CompressedRgba8Etc2Eac, PixelFormat.Rgba, PixelType.UnsignedByte),
        TextureFormat.ASTC_4x4 => ((SizedInternalFormat)CompressedRgbaAstc4x4, PixelFormat.Rgba, PixelType.UnsignedByte),
        TextureFormat.Depth16 => (SizedInternalFormat.DepthComponent16, PixelFormat.DepthComponent, PixelType.UnsignedShort),
        _ => (SizedInternalFormat.Depth24Stencil8, PixelFormat.DepthStencil, PixelType.UnsignedInt248),
    };
}
