namespace Engine.Graphics;

/// <summary>Everything needed to make a render texture; temporary targets are pooled by equal descriptors.</summary>
public record struct RenderTextureDescriptor(
    int Width,
    int Height,
    TextureFormat ColorFormat = TextureFormat.RGBA8,
    TextureFormat? DepthFormat = null,
    int MsaaSamples = 1,
    bool UseMipMap = false,
    bool EnableRandomWrite = false);
