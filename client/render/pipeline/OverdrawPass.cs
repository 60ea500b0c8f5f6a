using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>Draws the opaque or the transparent objects again with the overdraw material; the opaque pass of a base camera clears first.</summary>
public sealed class OverdrawPass : RenderPass
{
    public const string c_opaqueProfilerName = "Overdraw Opaque";
    public const string c_transProfilerName = "Overdraw Transparent";
#pragma warning disable IDE1006
    private static readonly string[] m_tagIdList = ["ForwardLit", "ForwardLitSimple", "PipelineDefaultUnlit", "Forward", "Unlit"];
#pragma warning restore IDE1006
    private readonly FilteringSettings m_filterSettings;
    private readonly ProfilingSampler m_profileSampler;
    private readonly bool m_isOpaquePass;

    public OverdrawPass(bool isOpaque)
        : base(isOpaque ? c_opaqueProfilerName : c_transProfilerName, isOpaque ? RenderPassEvent.AfterRenderingSkybox : RenderPassEvent.AfterRenderingTransparents)
    {
        m_isOpaquePass = isOpaque;
        m_profileSampler = new ProfilingSampler(isOpaque ? c_opaqueProfilerName : c_transProfilerName);
        m_filterSettings = new FilteringSettings(isOpaque ? RenderQueueRange.Opaque : RenderQueueRange.TransparentRange);
    }

#pragma warning disable IDE1006
    public Material? material { get; set; }
#pragma warning restore IDE1006

    public override void Execute(RenderContext context, RenderingData data)
    {
        if (material == null)
        {
            return;
        }

        var cmd = CommandBufferPool.Get();
        using (new ProfilingScope(cmd, m_profileSampler))
        {
            if (m_isOpaquePass && (data.Camera.Type == CameraType.SceneView || data.RenderType == CameraRenderType.Base))
            {
                cmd.ClearRenderTarget(true, true, new Color(0, 0, 0, 1));
            }

            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            var sorting = m_isOpaquePass ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent;
            context.DrawRenderers(data.Culling, new DrawingSettings(m_tagIdList, sorting, material), m_filterSettings);
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
