namespace Engine.Pipeline;

/// <summary>The asset behind a renderer: its features, in order, and how to make the renderer.</summary>
public abstract class PipelineRendererData
{
    public string Name { get; set; } = string.Empty;
    public List<RendererFeature> Features { get; set; } = [];

    public abstract PipelineRenderer CreateRenderer();
}
