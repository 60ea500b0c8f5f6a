using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>Draws chosen objects again, as the stock render-objects feature does, but never before the pre-passes (event 150) and always into the camera's current targets.</summary>
public sealed class QKRenderObjects : RendererFeature
{
    private QKRenderObjectsPass? m_pass;

#pragma warning disable IDE1006
    public RenderObjectsSettings settings = new();
#pragma warning restore IDE1006

    public override void Create()
    {
        if (settings.Event < RenderPassEvent.BeforeRenderingPrePasses)
        {
            settings.Event = RenderPassEvent.BeforeRenderingPrePasses;
        }

        m_pass = new QKRenderObjectsPass(Name, settings);
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) => renderer.EnqueuePass(m_pass);
}
