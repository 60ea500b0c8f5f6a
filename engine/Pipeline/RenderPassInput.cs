namespace Engine.Pipeline;

/// <summary>Camera textures a pass reads, which the renderer then makes for that camera.</summary>
[Flags]
public enum RenderPassInput
{
    None = 0,
    Depth = 1,
    Color = 2,
}
