namespace Engine.Graphics.Recording;

public readonly record struct RecordedGenerateMips(RenderTexture Texture) : IRecordedCommand
{
    public override string ToString() => $"GenerateMips {Texture}";
}
