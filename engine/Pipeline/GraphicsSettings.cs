using Engine.Core;

namespace Engine.Pipeline;

/// <summary>The pipeline the running engine uses when the current quality level has none of its own.</summary>
public static class GraphicsSettings
{
    public static RenderPipelineAsset? DefaultRenderPipeline
    {
        get => Here.DefaultRenderPipeline;
        set => Here.DefaultRenderPipeline = value;
    }

    /// <summary>Whether shader variants meant only for debugging are left out of builds.</summary>
    public static bool StripDebugVariants
    {
        get => Here.StripDebugVariants;
        set => Here.StripDebugVariants = value;
    }

    /// <summary>The pipeline asset in effect: the current quality level's, else the default.</summary>
    public static RenderPipelineAsset? CurrentRenderPipeline => QualitySettings.RenderPipeline ?? DefaultRenderPipeline;

    private static Settings Here => EngineContext.Current.GetOrAdd(static () => new Settings());

    private sealed class Settings
    {
        public RenderPipelineAsset? DefaultRenderPipeline { get; set; }

        public bool StripDebugVariants { get; set; }
    }
}
