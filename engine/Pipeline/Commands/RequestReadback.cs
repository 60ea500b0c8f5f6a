using Engine.Graphics;

namespace Engine.Pipeline.Commands;

internal readonly record struct RequestReadback(RenderTargetIdentifier Source, Action<ReadbackRequest> Completed) : IRenderCommand
{
    public void Execute(RenderContext context) => context.Device.RequestReadback(context.Resolve(Source) as RenderTexture, Completed);
}
