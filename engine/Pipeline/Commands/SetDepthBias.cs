namespace Engine.Pipeline.Commands;

internal readonly record struct SetDepthBias(float Bias, float SlopeBias) : IRenderCommand
{
    public void Execute(RenderContext context) => context.Device.SetDepthBias(Bias, SlopeBias);
}
