using Engine.Pipeline;
using QK.Pipeline;

namespace Client.Tests.Render;

/// <summary>An on-demand feature that enqueues one observing pass for every camera it is switched on for.</summary>
public sealed class ObservingFeature(string name, ObservingPass pass) : QKOndemandRendererFeature
{
    public ObservingPass Pass { get; } = pass;

    public override void Create() => Name = name;

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) => renderer.EnqueuePass(Pass);
}
