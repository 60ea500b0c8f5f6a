namespace Engine.Graphics;

/// <summary>Pixel formats of textures and render targets.</summary>
public enum TextureFormat
{
    RGBA8,
    RGBA8_SRGB,
    R8,
    R16F,
    RG16_SNorm,
    RGBA16F,
    R11G11B10F,
    R32F,
    R32_SInt,

    /// <summary>Four unsigned 32-bit integers a texel: one 128-bit compressed block, as compute kernels write them.</summary>
    RGBA32_UInt,

    /// <summary>ETC2 RGBA: 4 × 4 pixels in 128 bits (ETC2 colour and EAC alpha); GPU only.</summary>
    ETC2_RGBA8,

    /// <summary>ASTC 4 × 4 blocks in 128 bits; GPU only.</summary>
    ASTC_4x4,
    Depth16,
    Depth24Stencil8,
}
