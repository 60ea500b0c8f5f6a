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
    Depth16,
    Depth24Stencil8,
}
