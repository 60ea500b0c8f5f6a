using Engine.Graphics;

namespace Engine.Pipeline.Forward;

/// <summary>The textures the forward renderer made for one camera render.</summary>
internal sealed class ForwardCameraTargets
{
    public RenderTexture? Color;
    public bool OwnsColor;
    public RenderTexture? Depth;
    public bool CopiesDepth;
    public RenderTexture? Opaque;
}
