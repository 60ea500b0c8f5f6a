namespace Engine.Graphics.Recording;

public readonly record struct RecordedReadPixels(RenderTexture? Source) : IRecordedCommand
{
    public override string ToString() => "ReadPixels";
}
