namespace Engine.Graphics.Recording;

public readonly record struct RecordedDrawTransient2D(Texture Texture, Material Material, int VertexCount, int IndexCount, ScissorRect? Scissor) : IRecordedCommand
{
    public override string ToString() => $"DrawTransient2D {Texture} with {Material} vertices {VertexCount} indices {IndexCount} scissor {Scissor}";
}
