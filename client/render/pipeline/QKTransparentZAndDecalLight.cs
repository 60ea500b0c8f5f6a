using Engine.Core;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>
/// Writes the depth of transparent hair into the camera depth texture while depth of field is on, and draws the
/// transparent objects of the "DecalLight" layer after all transparents while the decal light is switched on.
/// </summary>
public sealed class QKTransparentZAndDecalLight : RendererFeature
{
    private QKHairDepthPass? m_hairDepthPass;
    private QKDecalLightPass? m_decalLightPass;

#pragma warning disable IDE1006
    public bool enableDecalLight;
    public RenderPassEvent depthPassEvent = RenderPassEvent.BeforeRenderingSkybox;
    public int depthLayerMask = -1;

    /// <summary>Switched by Lua; the decal light draws only when this and <see cref="enableDecalLight"/> are both set.</summary>
    public static bool runtimeEnableDecalLight
    {
        get => Here.Enabled;
        set => Here.Enabled = value;
    }
#pragma warning restore IDE1006

    private static Switch Here => EngineContext.Current.GetOrAdd(static () => new Switch());

    public override void Create()
    {
        m_hairDepthPass = new QKHairDepthPass(depthPassEvent, depthLayerMask);
        m_decalLightPass = new QKDecalLightPass();
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        m_hairDepthPass?.Setup(renderer as QKRenderer);
        if (enableDecalLight && runtimeEnableDecalLight)
        {
            renderer.EnqueuePass(m_hairDepthPass);
            renderer.EnqueuePass(m_decalLightPass);
        }
        else if (data.Volumes?.GetComponent<DepthOfField>().IsActive() == true)
        {
            renderer.EnqueuePass(m_hairDepthPass);
        }
    }

    private sealed class Switch
    {
        public bool Enabled;
    }
}
