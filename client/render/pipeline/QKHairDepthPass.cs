using Engine.Graphics;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>
/// Draws the "Hair" passes of transparent objects into the renderer's camera depth texture, so depth effects see hair
/// as solid. The depth copy is made after every pass is configured, so the target is named and bound when the pass runs.
/// </summary>
public sealed class QKHairDepthPass : RenderPass
{
    private static readonly string[] s_tags = ["Hair"];
    private static readonly RenderTargetIdentifier s_depthTexture = "_CameraDepthTexture";
    private readonly ProfilingSampler m_profilingSampler = new("DrawHairDepth");
    private readonly FilteringSettings m_filter;
    private readonly DrawingSettings m_drawing = new(s_tags, SortingCriteria.CommonTransparent);
    private QKRenderer? m_renderer;
    private bool m_hasTarget;

    public QKHairDepthPass(RenderPassEvent renderPassEvent, int layerMask)
        : base("DrawHairDepth", renderPassEvent)
    {
        ConfigureInput(RenderPassInput.Depth);
        m_filter = new FilteringSettings(RenderQueueRange.TransparentRange, layerMask);
    }

    /// <summary>The renderer whose depth copy the pass draws into, given when the pass is enqueued.</summary>
    public void Setup(QKRenderer? renderer) => m_renderer = renderer;

    /// <summary>A camera without the depth copy (a camera drawing straight into its own target) leaves the pass nothing to draw into.</summary>
    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTargetDescriptor)
    {
        m_hasTarget = m_renderer?.CopiesDepthTexture == true;
        if (m_hasTarget)
        {
            ConfigureTarget(RenderTargetIdentifier.None, s_depthTexture);
        }
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        if (!m_hasTarget)
        {
            return;
        }

        var cmd = data.CommandBuffer;
        using (new ProfilingScope(cmd, m_profilingSampler))
        {
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            context.DrawRenderers(data.Culling, m_drawing, m_filter);
        }

        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
    }
}
