namespace Engine.Graphics.Recording;

/// <summary>A debug group opened under <see cref="Name"/>, or closed when the name is null.</summary>
public readonly record struct RecordedMarker(string? Name) : IRecordedCommand
{
    public override string ToString() => Name != null ? "Begin " + Name : "End";
}
