namespace Engine.Graphics.Recording;

public readonly record struct RecordedDrawMeshInstanced(Mesh Mesh, int SubMesh, Material Material, int Pass, int Count) : IRecordedCommand
{
    public override string ToString() =>
        $"DrawMeshInstanced {Mesh}[{SubMesh}] {Material} pass {Material?.GetPassName(Pass)}{(Count > 1 ? $" x{Count}" : string.Empty)}";
}
