using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>
/// A render target named in a command buffer: the current camera's colour target, a texture, or a shader property
/// name, which means a temporary target of that name or else the global texture of that name.
/// </summary>
public readonly record struct RenderTargetIdentifier(RenderTargetKind Kind, Texture? Texture, int NameId)
{
    public static RenderTargetIdentifier CameraTarget => new(RenderTargetKind.CameraTarget, null, -1);
    public static RenderTargetIdentifier None => new(RenderTargetKind.None, null, -1);

    public static implicit operator RenderTargetIdentifier(Texture texture) => new(RenderTargetKind.Texture, texture, -1);

    public static implicit operator RenderTargetIdentifier(int nameId) => new(RenderTargetKind.Named, null, nameId);

    public static implicit operator RenderTargetIdentifier(string name) => new(RenderTargetKind.Named, null, ShaderPropertyIds.ToId(name));

    public override string ToString() => Kind switch
    {
        RenderTargetKind.Texture => Texture?.ToString() ?? "none",
        RenderTargetKind.Named => ShaderPropertyIds.NameOf(NameId),
        _ => Kind.ToString(),
    };
}
