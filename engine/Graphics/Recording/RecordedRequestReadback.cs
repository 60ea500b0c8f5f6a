namespace Engine.Graphics.Recording;

public readonly record struct RecordedRequestReadback(RenderTexture? Source) : IRecordedCommand
{
    public override string ToString() => "RequestReadback";
}
