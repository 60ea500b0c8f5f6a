using Engine.Graphics;
using Engine.Pipeline;
using Engine.Pipeline.Forward;

namespace QK.Pipeline;

/// <summary>
/// The stock forward pipeline with gamma-space overlays: the linear part of a stack resolves to the final target
/// before the first gamma overlay, which, with every overlay after it, then draws straight into the backbuffer.
/// </summary>
public sealed class QKRenderPipeline : ForwardPipeline
{
    private int m_firstGamma = int.MaxValue;

    public QKRenderPipeline(QKRenderPipelineAsset asset)
        : base(asset)
    {
    }

    protected override void ChooseFinalTargets(Camera baseCamera, IReadOnlyList<Camera> overlays, List<bool> resolves)
    {
        var firstGamma = int.MaxValue;
        var lastLinear = -1;
        for (var i = 0; i < overlays.Count; i++)
        {
            if (overlays[i].GetComponent<QKExtraCameraData>() is { gammaSpace: true })
            {
                firstGamma = System.Math.Min(firstGamma, i);
            }
            else if (firstGamma == int.MaxValue)
            {
                lastLinear = i;
            }
        }

        m_firstGamma = firstGamma;
        resolves[0] = overlays.Count == 0 || firstGamma == 0;
        for (var i = 0; i < overlays.Count; i++)
        {
            resolves[i + 1] = i >= firstGamma || i == lastLinear;
        }
    }

    protected override void OnOverlayRendering(Camera overlay, int index, bool begin)
    {
        if (index >= m_firstGamma)
        {
            QKRenderer.SetDirectToBackbuffer(begin ? overlay : null);
        }
    }

    protected override CullingOptions CullingOptionsFor(Camera camera, CameraRenderType renderType)
    {
        if (renderType == CameraRenderType.Overlay && camera.GetComponent<QKExtraCameraData>() is { cullingOverride: not CullingOptions.None } extra)
        {
            return extra.cullingOverride;
        }

        return base.CullingOptionsFor(camera, renderType);
    }
}
