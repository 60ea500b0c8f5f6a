using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>What one camera sees: the renderers inside its frustum and culling mask, and the lights.</summary>
public sealed class CullingResults
{
    internal CullingResults()
    {
    }

    public Camera Camera { get; internal set; } = null!;
    public List<Renderer> VisibleRenderers { get; } = new(256);
    public List<Light> VisibleLights { get; } = new(8);
}
