namespace Engine.Graphics.Recording;

public readonly record struct RecordedReleaseTexture(Texture Texture) : IRecordedCommand
{
    public override string ToString() => $"ReleaseTexture {Texture}";
}
