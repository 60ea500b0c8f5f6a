using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;

namespace Engine.Tests.Pipeline;

/// <summary>A pass that only configures a target of its own with a clear colour, and draws nothing.</summary>
public sealed class ConfiguringPass : RenderPass
{
    private readonly RenderTexture m_target;
    private readonly Color m_clear;

    public ConfiguringPass(RenderTexture target, Color clear)
        : base("Configure", RenderPassEvent.AfterRenderingTransparents)
    {
        m_target = target;
        m_clear = clear;
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTargetDescriptor)
    {
        ConfigureTarget(m_target);
        ConfigureClear(ClearFlag.Color, m_clear);
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
    }
}
