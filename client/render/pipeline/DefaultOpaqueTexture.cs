using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>Makes the renderer produce the opaque colour copy for the cameras that currently demand it.</summary>
public sealed class DefaultOpaqueTexture : QKOndemandRendererFeature
{
    private DefaultOpaqueTextureRequirePass? m_renderPass;

    public override void Create() => m_renderPass = new DefaultOpaqueTextureRequirePass();

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data) => renderer.EnqueuePass(m_renderPass);

    public sealed class DefaultOpaqueTextureRequirePass : RenderPass
    {
        public DefaultOpaqueTextureRequirePass()
            : base(nameof(DefaultOpaqueTextureRequirePass), RenderPassEvent.AfterRenderingOpaques)
        {
            ConfigureInput(RenderPassInput.Color);
        }

        public override void Execute(RenderContext context, RenderingData data)
        {
        }
    }
}
