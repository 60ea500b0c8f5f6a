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

    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : Name;
}
