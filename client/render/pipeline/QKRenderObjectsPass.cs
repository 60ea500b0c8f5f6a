using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>Binds the camera's current colour and depth targets (a pass before may have left another bound), then draws as the stock pass does.</summary>
public sealed class QKRenderObjectsPass : RenderObjectsPass
{
    private readonly CommandBuffer m_commands = new("QKRenderObjects");

    public QKRenderObjectsPass(string name, RenderObjectsSettings settings)
        : base(name, settings)
    {
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        m_commands.Clear();
        m_commands.SetRenderTarget(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.CameraTarget);
        context.ExecuteCommandBuffer(m_commands);
        m_commands.Clear();
        base.Execute(context, data);
    }
}
