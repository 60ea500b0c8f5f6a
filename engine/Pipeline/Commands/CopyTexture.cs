namespace Engine.Pipeline.Commands;

internal readonly record struct CopyTexture(RenderTargetIdentifier Source, RenderTargetIdentifier Destination) : IRenderCommand
{
    public void Execute(RenderContext context)
    {
        if (context.Resolve(Source) is { } from && context.Resolve(Destination) is { } to)
        {
            context.Device.CopyTexture(from, to);
            context.RestoreTarget();
        }
    }
}
