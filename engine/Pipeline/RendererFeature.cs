using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>
/// A plug-in of a renderer that adds passes to the cameras it renders. While <see cref="IsActive"/> is false it adds
/// nothing. <see cref="Create"/> runs once when the renderer is made.
/// </summary>
public abstract class RendererFeature
{
    /// <summary>The feature asset's name.</summary>
    public string Name { get; set; } = string.Empty;

    public bool IsActive { get; private set; } = true;

    public void SetActive(bool active) => IsActive = active;

    public abstract void Create();

    public abstract void AddRenderPasses(PipelineRenderer renderer, RenderingData data);

    /// <summary>Called for every camera the renderer draws, before culling, while the feature is active.</summary>
    public virtual void OnCameraPreCull(PipelineRenderer renderer, Camera camera)
    {
    }

    /// <summary>Releases what the feature made; called when its renderer goes.</summary>
    public virtual void Dispose()
    {
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : Name;
}
