using Engine.Graphics;
using Engine.Pipeline;

/// <summary>Copies the camera colour into a half-size "_ScreenColorTexture" and, through a full copy, back.</summary>
public sealed class ScreenColorRenderPass : RenderPass
{
#pragma warning disable IDE1006
    private readonly RenderTargetHandle m_TemporaryColorTexture01 = new("_ScreenColorTemporaryColorTexture01");
    private readonly RenderTargetHandle m_TemporaryColorTexture02 = new("_ScreenColorTemporaryColorTexture02");
#pragma warning restore IDE1006

    public ScreenColorRenderPass(ScreenColorRenderFeature.ScreenColorRendererSetting setting)
        : base("ScreenColor", RenderPassEvent.AfterRenderingSkybox)
    {
        rendersetting = setting;
    }

#pragma warning disable IDE1006
    public ScreenColorRenderFeature.ScreenColorRendererSetting rendersetting { get; }
    public RenderTargetIdentifier source { get; private set; }
    public RenderTargetIdentifier destination { get; private set; }
#pragma warning restore IDE1006

    public void SetUp(RenderTargetIdentifier source, RenderTargetIdentifier destination, RenderPassEvent renderPassEvent)
    {
        this.source = source;
        this.destination = destination;
        RenderPassEvent = renderPassEvent;
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var cmd = CommandBufferPool.Get("Render ScreenColor Effects");
        var descriptor = data.CameraTargetDescriptor;
        var half = m_TemporaryColorTexture01.Identifier();
        var full = m_TemporaryColorTexture02.Identifier();
        cmd.GetTemporaryRT(m_TemporaryColorTexture01.Id, descriptor with { Width = descriptor.Width / 2, Height = descriptor.Height / 2, DepthFormat = null, MsaaSamples = 1 });
        cmd.GetTemporaryRT(m_TemporaryColorTexture02.Id, descriptor with { MsaaSamples = 1 });
        cmd.BeginSample("ScreenColor");
        cmd.Blit(source, half);
        cmd.Blit(source, full);
        cmd.SetGlobalTexture("_ScreenColorTexture", half);
        cmd.Blit(full, source);
        cmd.EndSample("ScreenColor");
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        if (destination.Kind == RenderTargetKind.CameraTarget)
        {
            cmd.ReleaseTemporaryRT(m_TemporaryColorTexture01.Id);
            cmd.ReleaseTemporaryRT(m_TemporaryColorTexture02.Id);
        }
    }
}
