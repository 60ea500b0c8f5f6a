namespace Engine.Pipeline;

/// <summary>What a pass clears of its target when the renderer binds it.</summary>
[Flags]
public enum ClearFlag
{
    None = 0,
    Color = 1,
    Depth = 2,
    Stencil = 4,
    DepthStencil = Depth | Stencil,
    All = Color | Depth | Stencil,
}
