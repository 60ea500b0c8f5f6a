using Engine.Pipeline;
using Engine.Pipeline.Forward;

namespace QK.Pipeline;

/// <summary>A few setters on pipeline assets and renderers, for Lua.</summary>
public static class PipelineHacks
{
    public static void SetCascade2Split(ForwardPipelineAsset? asset, float value)
    {
        if (asset != null && float.IsFinite(value))
        {
            asset.Cascade2Split = System.Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Sets the main-light shadow map's resolution, clamped to 16..8192.</summary>
    public static void SetMainLightShadowmapResolution(ForwardPipelineAsset? asset, int resolution)
    {
        if (asset != null)
        {
            asset.ShadowMapResolution = System.Math.Clamp(resolution, 16, 8192);
        }
    }

    public static void SetStripDebugVariants(bool flag) => GraphicsSettings.StripDebugVariants = flag;

    /// <summary>Makes <paramref name="color"/> and <paramref name="depth"/> the renderer's active targets for the camera being rendered.</summary>
    public static void ConfigureActiveTarget(RenderContext? context, RenderTargetIdentifier color, RenderTargetIdentifier depth) =>
        context?.ConfigureActiveTarget(color, depth);

    public static CommandBuffer? GetCommandBuffer(RenderingData? renderingData) => renderingData?.CommandBuffer;
}
