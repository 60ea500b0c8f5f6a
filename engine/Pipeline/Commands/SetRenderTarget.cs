using Engine.Graphics;

namespace Engine.Pipeline.Commands;

/// <summary>Binds a target; the camera's colour target brings the camera's depth with it unless another depth is named.</summary>
internal readonly record struct SetRenderTarget(RenderTargetIdentifier Color, RenderTargetIdentifier Depth, LoadAction Load, StoreAction Store) : IRenderCommand
{
    public void Execute(RenderContext context)
    {
        if (!context.TryResolveTarget(Color, out var color) || !context.TryResolveTarget(Depth, out var depth))
        {
            return;
        }

        if (Depth.Kind == RenderTargetKind.CameraTarget || (Depth.Kind == RenderTargetKind.None && Color.Kind == RenderTargetKind.CameraTarget))
        {
            depth = context.CameraDepthTarget;
        }

        context.SetRenderTarget(color, depth, Load, Store);
    }
}
