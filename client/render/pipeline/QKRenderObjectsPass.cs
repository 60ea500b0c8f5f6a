using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>Binds the camera's current colour and depth targets (a pass before may have left another bound), then draws as the stock pass does.</summary>
public sealed class QKRenderObjectsPass : RenderObjectsPass
{

    public QKRenderObjectsPass(string name, RenderObjectsSettings settings)
        : base(name, settings)
    {
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var cmd = CommandBufferPool.Get("QKRenderObjects");
        cmd.SetRenderTarget(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.CameraTarget);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        base.Execute(context, data);
    }
}
