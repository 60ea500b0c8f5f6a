using Engine.Pipeline;

namespace Bench.Render;

/// <summary>A feature that enqueues one given pass for every camera.</summary>
public sealed class PassFeature(RenderPass pass) : RendererFeature
{
    public override void Create()
    {
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) => renderer.EnqueuePass(pass);
}
