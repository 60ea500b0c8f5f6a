using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>Draws the "Hair" passes of transparent objects into the renderer's camera depth texture, so depth effects see hair as solid.</summary>
public sealed class QKHairDepthPass : RenderPass
{
    private static readonly string[] s_tags = ["Hair"];
    private readonly ProfilingSampler m_profilingSampler = new("DrawHairDepth");
    private readonly FilteringSettings m_filter;
    private readonly DrawingSettings m_drawing = new(s_tags, SortingCriteria.CommonTransparent);

    public QKHairDepthPass(RenderPassEvent renderPassEvent, int layerMask)
        : base("DrawHairDepth", renderPassEvent)
    {
        ConfigureInput(RenderPassInput.Depth);
        m_filter = new FilteringSettings(RenderQueueRange.TransparentRange, layerMask);
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        if (data.Renderer is not QKRenderer { } renderer || renderer.GetDepthTexture() is not { } depth)
        {
            return;
        }

        var cmd = data.CommandBuffer;
        using (new ProfilingScope(cmd, m_profilingSampler))
        {
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            context.SetRenderTarget(null, depth);
            context.DrawRenderers(data.Culling, m_drawing, m_filter);
        }

        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
    }
}
