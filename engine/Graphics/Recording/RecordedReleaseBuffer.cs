namespace Engine.Graphics.Recording;

public readonly record struct RecordedReleaseBuffer(GraphicsBuffer Buffer) : IRecordedCommand
{
    public override string ToString() => $"ReleaseBuffer {Buffer.Name}";
}
