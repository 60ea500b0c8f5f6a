namespace Engine.Graphics;

/// <summary>
/// Everything needed to make a render texture; temporary targets are pooled by equal descriptors. With mips,
/// <see cref="MipCount"/> levels (the full chain when not above 0), made again after each copy into the texture when
/// <see cref="AutoGenerateMips"/> is set.
/// </summary>
public record struct RenderTextureDescriptor(
    int Width,
    int Height,
    TextureFormat ColorFormat = TextureFormat.RGBA8,
    TextureFormat? DepthFormat = null,
    int MsaaSamples = 1,
    bool UseMipMap = false,
    bool EnableRandomWrite = false,
    int MipCount = -1,
    bool AutoGenerateMips = false);
