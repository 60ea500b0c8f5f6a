namespace Engine.Graphics.Recording;

public readonly record struct RecordedBeginFrame : IRecordedCommand
{
    public override string ToString() => "BeginFrame";
}
