namespace Engine.Graphics.Recording;

public readonly record struct RecordedReleaseMesh(Mesh Mesh) : IRecordedCommand
{
    public override string ToString() => $"ReleaseMesh {Mesh}";
}
