using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Forward;

/// <summary>Binds the camera's colour target, clears it as the camera asks and sets the camera's matrices.</summary>
internal sealed class CameraTargetPass : RenderPass
{
    private readonly ForwardRenderer m_renderer;

    public CameraTargetPass(ForwardRenderer renderer)
        : base("Camera target", RenderPassEvent.BeforeRendering)
    {
        m_renderer = renderer;
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var camera = data.Camera;
        var color = m_renderer.CameraColorTarget;
        context.SetRenderTarget(color, color);
        context.SetupCameraProperties(camera);
        var clearColor = camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        var clearDepth = camera.ClearFlags != CameraClearFlags.Nothing;
        var background = camera.BackgroundColor;
        context.Device.Clear(clearColor, clearDepth, new Color(background.R, background.G, background.B, background.A));
    }
}
