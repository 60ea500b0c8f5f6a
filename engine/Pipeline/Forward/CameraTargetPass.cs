using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Forward;

/// <summary>
/// Binds the camera's colour target, clears it as the camera asks and sets the camera's matrices. Overlays clear at
/// most depth; a direct camera binds its own target (the screen or its target texture) and clears at most depth.
/// </summary>
internal sealed class CameraTargetPass : RenderPass
{
    private readonly ForwardRenderer m_renderer;
    private readonly bool m_direct;

    public CameraTargetPass(ForwardRenderer renderer, bool direct = false)
        : base(direct ? "Direct camera target" : "Camera target", RenderPassEvent.BeforeRendering)
    {
        m_renderer = renderer;
        m_direct = direct;
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var camera = data.Camera;
        context.SetupCameraProperties(camera);
        var clearDepth = camera.ClearFlags != CameraClearFlags.Nothing;
        if (m_direct)
        {
            context.SetRenderTarget(camera.TargetTexture, camera.TargetTexture);
            var rect = data.PixelRect;
            context.SetViewport((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
            context.Device.Clear(false, clearDepth, new Color(0, 0, 0, 1));
            return;
        }

        var color = m_renderer.CameraColorTarget;
        context.SetRenderTarget(color, color);
        var clearColor = data.RenderType == CameraRenderType.Base && camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        var background = camera.BackgroundColor;
        context.Device.Clear(clearColor, clearDepth, new Color(background.R, background.G, background.B, background.A));
    }
}
