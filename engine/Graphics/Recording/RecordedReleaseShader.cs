namespace Engine.Graphics.Recording;

/// <summary>The release of a shader's or a compute shader's programs.</summary>
public readonly record struct RecordedReleaseShader(string Name) : IRecordedCommand
{
    public override string ToString() => $"ReleaseShader {Name}";
}
