namespace Engine.Pipeline;

/// <summary>The pipeline used when the current quality level has none of its own.</summary>
public static class GraphicsSettings
{
    public static RenderPipelineAsset? DefaultRenderPipeline { get; set; }

    /// <summary>The pipeline asset in effect: the current quality level's, else the default.</summary>
    public static RenderPipelineAsset? CurrentRenderPipeline => QualitySettings.RenderPipeline ?? DefaultRenderPipeline;
}
