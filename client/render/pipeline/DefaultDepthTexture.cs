using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>Makes the renderer produce the camera depth texture for the cameras that currently demand it.</summary>
public sealed class DefaultDepthTexture : QKOndemandRendererFeature
{
    private DefaultDepthTextureRequirePass? m_renderPass;

    public override void Create() => m_renderPass = new DefaultDepthTextureRequirePass();

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) => renderer.EnqueuePass(m_renderPass);

    public sealed class DefaultDepthTextureRequirePass : RenderPass
    {
        public DefaultDepthTextureRequirePass()
            : base(nameof(DefaultDepthTextureRequirePass), RenderPassEvent.AfterRenderingOpaques)
        {
            ConfigureInput(RenderPassInput.Depth);
        }

        public override void Execute(RenderContext context, RenderingData data)
        {
        }
    }
}
