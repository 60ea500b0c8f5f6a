namespace Engine.Graphics.Recording;

public readonly record struct RecordedBlit(Texture? Source, RenderTexture? Destination, Material? Material, int Pass) : IRecordedCommand
{
    public override string ToString() => $"Blit {Source?.ToString() ?? "none"} -> {Destination?.ToString() ?? "backbuffer"} {Material} pass {Pass}";
}
