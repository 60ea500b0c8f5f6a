namespace Engine.Graphics.GL;

/// <summary>A linked program of one shader pass variant, with its uniforms and storage blocks.</summary>
internal sealed class GLProgram
{
    public GLProgram(uint handle, GLUniform[] uniforms, (int PropertyId, uint Binding)[] storageBlocks)
    {
        Handle = handle;
        Uniforms = uniforms;
        StorageBlocks = storageBlocks;
    }

    public uint Handle { get; }
    public GLUniform[] Uniforms { get; }
    public (int PropertyId, uint Binding)[] StorageBlocks { get; }
}
