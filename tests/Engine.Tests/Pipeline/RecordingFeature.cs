using Engine.Pipeline;

namespace Engine.Tests.Pipeline;

/// <summary>A renderer feature that enqueues one given pass for every camera.</summary>
public sealed class RecordingFeature : RendererFeature
{
    public RecordingFeature(RenderPass pass)
    {
        Pass = pass;
        Name = pass.Name;
    }

    public RenderPass Pass { get; }
    public int Created { get; private set; }

    public override void Create() => Created++;

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) => renderer.EnqueuePass(Pass);
}
