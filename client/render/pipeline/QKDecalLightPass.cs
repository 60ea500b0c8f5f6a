using Engine.Core;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>Draws the forward passes ("ForwardLit", or the engine's "Forward" and "Unlit") of transparent objects on the "DecalLight" layer after all transparents.</summary>
public sealed class QKDecalLightPass : RenderPass
{
    public const string k_decalLightLayer = "DecalLight";
    private static readonly string[] s_tags = ["ForwardLit", "PipelineDefaultUnlit", "Forward", "Unlit"];
    private readonly DrawingSettings m_drawing = new(s_tags, SortingCriteria.CommonTransparent);
    private readonly FilteringSettings m_filter;

    public QKDecalLightPass()
        : base("DrawDecalLight", RenderPassEvent.AfterRenderingTransparents)
    {
        ConfigureInput(RenderPassInput.Depth);
        var layer = Layers.NameToLayer(k_decalLightLayer);
        m_filter = new FilteringSettings(RenderQueueRange.TransparentRange, layer < 0 ? 0 : 1 << layer);
    }

    public override void Execute(RenderContext context, RenderingData data) => context.DrawRenderers(data.Culling, m_drawing, m_filter);
}
