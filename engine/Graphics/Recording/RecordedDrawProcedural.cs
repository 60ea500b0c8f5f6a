namespace Engine.Graphics.Recording;

public readonly record struct RecordedDrawProcedural(Material Material, int Pass, int VertexCount) : IRecordedCommand
{
    public override string ToString() => $"DrawProcedural {Material} pass {Material?.GetPassName(Pass)} vertices {VertexCount}";
}
