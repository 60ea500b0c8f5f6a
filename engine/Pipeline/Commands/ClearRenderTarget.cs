using Engine.Math;

namespace Engine.Pipeline.Commands;

internal readonly record struct ClearRenderTarget(bool ClearDepth, bool ClearColor, Color Background, float Depth) : IRenderCommand
{
    public void Execute(RenderContext context) => context.Device.Clear(ClearColor, ClearDepth, Background, Depth);
}
