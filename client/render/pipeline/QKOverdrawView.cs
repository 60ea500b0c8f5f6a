using Engine.Graphics;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>Replaces the camera image with overdraw: the target is cleared and every object drawn again additively with an overdraw material.</summary>
public sealed class QKOverdrawView : QKDebugRendererFeature
{
    public const string c_opaqueShader = "Hidden/Overdraw-Opaque";
    public const string c_transShader = "Hidden/Overdraw-Transparent";
    private OverdrawPass? m_opaquePass;
    private OverdrawPass? m_transPass;
    private Material? m_opaqueMaterial;
    private Material? m_transMaterial;

    public override void Create()
    {
        m_opaquePass = new OverdrawPass(isOpaque: true);
        m_transPass = new OverdrawPass(isOpaque: false);
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (data.Camera.Type != CameraType.SceneView && !isActiveRuntime)
        {
            return;
        }

        if (!GetMaterial())
        {
            Base.Debugger.LogError($"{nameof(QKOverdrawView)}.AddRenderPasses(): Missing material.");
            return;
        }

        renderer.EnqueuePass(m_opaquePass);
        renderer.EnqueuePass(m_transPass);
    }

    public override void Dispose()
    {
        m_opaqueMaterial = null;
        m_transMaterial = null;
    }

    private bool GetMaterial()
    {
        if (m_opaqueMaterial != null && m_transMaterial != null)
        {
            return true;
        }

        m_opaqueMaterial ??= Shader.Find(c_opaqueShader) is { } opaque ? new Material(opaque) { Name = c_opaqueShader } : null;
        m_transMaterial ??= Shader.Find(c_transShader) is { } trans ? new Material(trans) { Name = c_transShader } : null;
        m_opaquePass!.material = m_opaqueMaterial;
        m_transPass!.material = m_transMaterial;
        return m_opaqueMaterial != null && m_transMaterial != null;
    }
}
