namespace Engine.Pipeline.Forward;

public sealed class ForwardRendererData : PipelineRendererData
{
    public override PipelineRenderer CreateRenderer() => new ForwardRenderer(this);
}
