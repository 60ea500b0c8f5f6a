namespace Engine.Pipeline.Forward;

public class ForwardRendererData : PipelineRendererData
{
    public override PipelineRenderer CreateRenderer() => new ForwardRenderer(this);
}
