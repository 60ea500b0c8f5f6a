using Engine.Pipeline;
using Engine.Pipeline.Forward;

namespace QK.Pipeline;

public sealed class QKRendererData : ForwardRendererData
{
    public override PipelineRenderer CreateRenderer() => new QKRenderer(this);
}
