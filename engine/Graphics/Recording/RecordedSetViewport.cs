namespace Engine.Graphics.Recording;

public readonly record struct RecordedSetViewport(int X, int Y, int Width, int Height) : IRecordedCommand
{
    public override string ToString() => "SetViewport";
}
