namespace Engine.Graphics.GL;

/// <summary>The device's state for one graphics buffer.</summary>
internal sealed class GLBuffer
{
    public uint Handle;
    public int Version = -1;
}
