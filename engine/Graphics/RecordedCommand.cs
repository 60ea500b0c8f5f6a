namespace Engine.Graphics;

/// <summary>
/// One command as the recording device saw it. References, not text, so recording a frame allocates nothing;
/// <see cref="ToString"/> gives the readable line.
/// </summary>
public readonly record struct RecordedCommand(
    DeviceCommand Kind,
    Material? Material = null,
    int Pass = -1,
    Mesh? Mesh = null,
    int SubMesh = -1,
    Texture? Source = null,
    Texture? Target = null,
    int Count = 0,
    string? Detail = null)
{
    public override string ToString() => Kind switch
    {
        DeviceCommand.DrawMesh or DeviceCommand.DrawMeshInstanced =>
            $"{Kind} {Mesh}[{SubMesh}] {Material} pass {Material?.GetPassName(Pass)}{(Count > 1 ? $" x{Count}" : string.Empty)}",
        DeviceCommand.DrawProcedural => $"{Kind} {Material} pass {Material?.GetPassName(Pass)} vertices {Count}",
        DeviceCommand.SetRenderTarget => $"{Kind} {Target?.ToString() ?? "backbuffer"}{(Source != null ? $" depth {Source}" : string.Empty)} {Detail}",
        DeviceCommand.Blit => $"{Kind} {Source?.ToString() ?? "none"} -> {Target?.ToString() ?? "backbuffer"} {Material} pass {Pass}",
        DeviceCommand.CopyTexture => $"{Kind} {Source} -> {Target}",
        DeviceCommand.GenerateMips or DeviceCommand.ReleaseTexture => $"{Kind} {Target}",
        DeviceCommand.ReleaseMesh => $"{Kind} {Mesh}",
        DeviceCommand.Dispatch => $"{Kind} {Detail}",
        _ => Detail == null ? Kind.ToString() : $"{Kind} {Detail}",
    };
}
