using Engine.Graphics;
using Engine.Pipeline;

/// <summary>Copies the camera colour into a half-size "_ScreenColorTexture" and, through a full copy, back.</summary>
public sealed class ScreenColorRenderPass : RenderPass
{
#pragma warning disable IDE1006
    private static readonly int m_TemporaryColorTexture01 = ShaderPropertyIds.ToId("_ScreenColorTemporaryColorTexture01");
    private static readonly int m_TemporaryColorTexture02 = ShaderPropertyIds.ToId("_ScreenColorTemporaryColorTexture02");
#pragma warning restore IDE1006
    private readonly CommandBuffer m_commands = new("Render ScreenColor Effects");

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
        var cmd = m_commands;
        cmd.Clear();
        var descriptor = data.CameraTargetDescriptor;
        cmd.GetTemporaryRT(m_TemporaryColorTexture01, descriptor with { Width = descriptor.Width / 2, Height = descriptor.Height / 2, DepthFormat = null, MsaaSamples = 1 });
        cmd.GetTemporaryRT(m_TemporaryColorTexture02, descriptor with { MsaaSamples = 1 });
        cmd.Blit(source, m_TemporaryColorTexture01);
        cmd.Blit(source, m_TemporaryColorTexture02);
        cmd.SetGlobalTexture("_ScreenColorTexture", m_TemporaryColorTexture01);
        cmd.Blit(m_TemporaryColorTexture02, source);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        if (destination.Kind == RenderTargetKind.CameraTarget)
        {
            cmd.ReleaseTemporaryRT(m_TemporaryColorTexture01);
            cmd.ReleaseTemporaryRT(m_TemporaryColorTexture02);
        }
    }
}
