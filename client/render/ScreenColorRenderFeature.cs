using Engine.Pipeline;

/// <summary>Publishes a half-resolution copy of the camera colour as "_ScreenColorTexture" for materials drawn later.</summary>
public sealed class ScreenColorRenderFeature : RendererFeature
{
#pragma warning disable IDE1006
    public RenderPassEvent Event = RenderPassEvent.AfterRenderingSkybox;
    public ScreenColorRendererSetting setting = new();
    public ScreenColorRenderPass? pass;
#pragma warning restore IDE1006

    public override void Create() => pass = new ScreenColorRenderPass(setting);

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (pass == null)
        {
            return;
        }

        pass.SetUp(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.CameraTarget, Event);
        renderer.EnqueuePass(pass);
    }

    public sealed class ScreenColorRendererSetting
    {
    }
}
