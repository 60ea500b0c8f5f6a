namespace Engine.Graphics.Recording;

public readonly record struct RecordedDrawMesh(Mesh Mesh, int SubMesh, Material Material, int Pass) : IRecordedCommand
{
    public override string ToString() => $"DrawMesh {Mesh}[{SubMesh}] {Material} pass {Material?.GetPassName(Pass)}";
}
