using Engine.Graphics;
using Engine.Math;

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

    /// <summary>Each visible renderer's world matrix and bounds as culling saw them, so drawing does not compute them again.</summary>
    internal List<Matrix4x4> Matrices { get; } = new(256);
    internal List<Bounds> WorldBounds { get; } = new(256);

    internal void Add(Renderer renderer, in Matrix4x4 matrix, in Bounds bounds)
    {
        VisibleRenderers.Add(renderer);
        Matrices.Add(matrix);
        WorldBounds.Add(bounds);
    }

    internal void Clear()
    {
        VisibleRenderers.Clear();
        VisibleLights.Clear();
        Matrices.Clear();
        WorldBounds.Clear();
    }
}
