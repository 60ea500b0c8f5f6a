namespace Engine.Graphics.Recording;

public readonly record struct RecordedCopyTexture(Texture Source, Texture Destination) : IRecordedCommand
{
    public override string ToString() => $"CopyTexture {Source} -> {Destination}";
}
