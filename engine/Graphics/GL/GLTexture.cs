namespace Engine.Graphics.GL;

/// <summary>The device's state for one texture: GL names and the version they were made from.</summary>
internal sealed class GLTexture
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

    /// <summary>Bytes of GPU memory the storage takes, counted in <see cref="TextureMemory"/>.</summary>
    public long Bytes;
}
