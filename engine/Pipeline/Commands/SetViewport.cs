using Engine.Math;

namespace Engine.Pipeline.Commands;

internal readonly record struct SetViewport(Rect PixelRect) : IRenderCommand
{
    public void Execute(RenderContext context) =>
        context.SetViewport((int)PixelRect.X, (int)PixelRect.Y, (int)PixelRect.Width, (int)PixelRect.Height);
}
