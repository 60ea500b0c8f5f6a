using Engine.Graphics;

namespace Engine.Pipeline.Commands;

/// <summary>
/// Binds the destination and draws the source over it; a destination that is no render texture skips the draw. A
/// destination that generates its mips gets them made again from what was drawn.
/// </summary>
internal readonly record struct Blit(RenderTargetIdentifier Source, RenderTargetIdentifier Destination, Material? Material, int Pass) : IRenderCommand
{
    public void Execute(RenderContext context)
    {
        if (context.TryResolveTarget(Destination, out var destination))
        {
            var source = context.Resolve(Source);
            context.SetRenderTarget(destination, null);
            context.DrawFullScreen(source, Material, Pass);
            if (destination is { AutoGenerateMips: true })
            {
                context.Device.GenerateMips(destination);
            }
        }
    }
}
