namespace Engine.Graphics.GL;

/// <summary>The device's state for one graphics buffer.</summary>
internal sealed class GLBuffer
{
    /// <summary>The device whose context made these names; another device's context cannot use them.</summary>
    public GLDevice? Owner;
    public uint Handle;
    public int Version = -1;
}
