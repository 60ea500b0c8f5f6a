using Engine.Graphics;

namespace Engine.Pipeline.Forward;

/// <summary>Turns the main light's shadows off for the transparents of a renderer whose transparents receive none.</summary>
internal sealed class TransparentSettingsPass : RenderPass
{
    private bool m_receiveShadows = true;

    public TransparentSettingsPass()
        : base("Transparent settings", RenderPassEvent.BeforeRenderingTransparents)
    {
    }

    /// <summary>Whether the pass has anything to do for this renderer: only when transparents receive no shadows.</summary>
    public bool Setup(bool transparentReceiveShadows)
    {
        m_receiveShadows = transparentReceiveShadows;
        return !m_receiveShadows;
    }

    public override void Execute(RenderContext context, RenderingData data) => ShaderGlobals.SetKeyword("_MAIN_LIGHT_SHADOWS", false);
}
