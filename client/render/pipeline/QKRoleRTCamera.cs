using Engine.Graphics;
using Engine.Pipeline;

namespace QK.Pipeline;

/// <summary>For game cameras tagged "RTRoleCamera": shifts and widens the viewport sideways by an amount set by the orthographic size, before anything is drawn.</summary>
public sealed class QKRoleRTCamera : RendererFeature
{
    public const string RoleCameraTag = "RTRoleCamera";
    private RTRoleCameraOnRenderObjectCallbackPass? m_pass;

    public override void Create() => m_pass ??= new RTRoleCameraOnRenderObjectCallbackPass();

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        var camera = data.Camera;
        if (camera.Type == CameraType.Game && camera.SceneObject.Tag == RoleCameraTag)
        {
            renderer.EnqueuePass(m_pass);
        }
    }
}
