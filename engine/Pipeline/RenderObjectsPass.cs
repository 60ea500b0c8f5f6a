namespace Engine.Pipeline;

/// <summary>Draws the visible renderers of one queue range and layer mask with the given light modes (the forward ones when none), optionally with an override material.</summary>
public class RenderObjectsPass : RenderPass
{
    private static readonly string[] s_defaultTags = ["Forward", "Unlit"];
    private readonly RenderObjectsSettings m_settings;

    public RenderObjectsPass(string name, RenderObjectsSettings settings)
        : base(name, settings.Event)
    {
        m_settings = settings;
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var tags = m_settings.PassTags.Count > 0 ? [.. m_settings.PassTags] : s_defaultTags;
        var drawing = new DrawingSettings(tags, m_settings.Transparent ? SortingCriteria.CommonTransparent : SortingCriteria.CommonOpaque, m_settings.OverrideMaterial, m_settings.OverrideMaterialPass);
        var filtering = new FilteringSettings(m_settings.Transparent ? RenderQueueRange.TransparentRange : RenderQueueRange.Opaque, m_settings.LayerMask & data.Camera.CullingMask);
        context.DrawRenderers(data.Culling, drawing, filtering);
    }
}
