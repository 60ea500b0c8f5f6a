namespace Engine.Pipeline.Forward;

public class ForwardRendererData : PipelineRendererData
{
    /// <summary>Whether transparent objects receive the main light's shadows.</summary>
    public bool TransparentReceiveShadows { get; set; } = true;

    public override PipelineRenderer CreateRenderer() => new ForwardRenderer(this);
}
