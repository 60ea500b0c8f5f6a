namespace Engine.Graphics.Recording;

public readonly record struct RecordedCopyTexture(Texture Source, Texture Destination) : IRecordedCommand
{
    /// <summary>Levels and size of a region copy; a whole copy has a size of 0.</summary>
    public int SourceMip { get; init; }

    public int DestinationMip { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

    public override string ToString() => Width == 0 ? $"CopyTexture {Source} -> {Destination}" : $"CopyTexture {Source}[{SourceMip}] {Width}x{Height} -> {Destination}[{DestinationMip}]";
}
