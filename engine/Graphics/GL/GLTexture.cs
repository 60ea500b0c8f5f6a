namespace Engine.Graphics.GL;

/// <summary>The device's state for one texture: GL names and the version they were made from.</summary>
internal sealed class GLTexture : IStreamedStorage
{
    /// <summary>The device whose context made these names; another device's context cannot use them.</summary>
    public GLDevice? Owner;
    public uint Handle;
    public uint DepthHandle;
    public uint MsaaFramebuffer;
    public uint MsaaColor;
    public uint MsaaDepth;
    public bool NeedsResolve;
    public int Version = -1;
    public int SamplingVersion = -1;
    public bool IsDepthCompare;

    /// <summary>Mip levels in the storage of a texture whose mips stream; 0 for every other texture.</summary>
    public int StreamedLevels;

    /// <summary>What the storage is counted at in <see cref="TextureMemory"/>.</summary>
    public TextureMemoryAmount Counted;

    /// <summary>The desired amount follows the request at once; the storage follows at the texture's next use.</summary>
    public void RequestChanged(Texture2D texture)
    {
        if (StreamedLevels > 0)
        {
            TextureMemory.Recount(ref Counted, Counted with { Desired = TextureMemory.BytesFrom(texture, texture.LoadedMipLevel) });
        }
    }
}
