namespace Engine.Pipeline.Forward;

/// <summary>Draws the visible renderers of a queue range with their forward passes.</summary>
internal sealed class DrawObjectsPass : RenderPass
{
    private readonly DrawingSettings m_drawing;
    private readonly FilteringSettings m_filtering;

    public DrawObjectsPass(string name, RenderPassEvent renderPassEvent, RenderQueueRange queues, SortingCriteria sorting)
        : base(name, renderPassEvent)
    {
        m_drawing = new DrawingSettings(ForwardRenderer.ForwardTags, sorting);
        m_filtering = new FilteringSettings(queues);
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var filtering = m_filtering with { LayerMask = data.Camera.CullingMask };
        context.DrawRenderers(data.Culling, m_drawing, filtering);
    }
}
