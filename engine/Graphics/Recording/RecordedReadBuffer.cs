namespace Engine.Graphics.Recording;

public readonly record struct RecordedReadBuffer(GraphicsBuffer Buffer) : IRecordedCommand
{
    public override string ToString() => $"ReadBuffer {Buffer.Name}";
}
