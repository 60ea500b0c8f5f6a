using Engine.Graphics;
using Engine.Pipeline;
using QK.Core;
using QK.Pipeline;

namespace Base;

/// <summary>
/// Switches the on-demand renderer features per camera: at each camera's start every on-demand feature of its
/// renderer goes off, and the demands of the objects the camera draws switch theirs back on. Also selects the debug
/// feature by name.
/// </summary>
public sealed class RendererFeatureCenter : OrrelSingleton<RendererFeatureCenter>
{
    /// <summary>Turns on the debug feature whose asset is named <paramref name="name"/> (exactly) and every other one off.</summary>
    public void SetDebugFeatureActive(string name)
    {
        if (QualitySettings.RenderPipeline is not QKRenderPipelineAsset asset || asset.GetRenderer(-1) is not QKRenderer renderer)
        {
            return;
        }

        foreach (var feature in renderer.GetRenderFeatures())
        {
            if (feature is QKDebugRendererFeature debug)
            {
                debug.isActiveRuntime = string.Equals(feature.Name, name, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>The renderer that draws a camera when it is the game's renderer; null otherwise.</summary>
    internal static QKRenderer? RendererOf(Camera camera)
    {
        if (camera.GetComponent<PipelineCameraData>() is not { } data || GraphicsSettings.CurrentRenderPipeline is not Engine.Pipeline.Forward.ForwardPipelineAsset asset)
        {
            return null;
        }

        return asset.GetRenderer(data.RendererIndex) as QKRenderer;
    }

    protected override void OnEnable() => RenderPipeline.BeginCameraRendering += OnCameraRenderingBegin;

    protected override void OnDisable() => RenderPipeline.BeginCameraRendering -= OnCameraRenderingBegin;

    private void OnCameraRenderingBegin(RenderContext context, Camera camera)
    {
        if (RendererOf(camera) is not { } renderer)
        {
            return;
        }

        var features = renderer.GetRenderFeatures();
        for (var i = 0; i < features.Count; i++)
        {
            if (features[i] is QKOndemandRendererFeature feature)
            {
                feature.SetActive(false);
            }
        }
    }
}
