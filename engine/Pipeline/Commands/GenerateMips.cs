using Engine.Graphics;

namespace Engine.Pipeline.Commands;

internal readonly record struct GenerateMips(RenderTargetIdentifier Texture) : IRenderCommand
{
    public void Execute(RenderContext context)
    {
        if (context.Resolve(Texture) is RenderTexture texture)
        {
            context.Device.GenerateMips(texture);
        }
    }
}
