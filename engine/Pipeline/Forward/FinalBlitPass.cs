using Engine.Graphics;

namespace Engine.Pipeline.Forward;

/// <summary>Copies the camera's colour target into its pixel rect of the screen (encoding sRGB) or of its target texture.</summary>
internal sealed class FinalBlitPass : RenderPass
{
    private readonly ForwardRenderer m_renderer;
    private readonly Material m_toScreen;

    public FinalBlitPass(ForwardRenderer renderer)
        : base("Final blit", RenderPassEvent.AfterRendering)
    {
        m_renderer = renderer;
        m_toScreen = new Material(BuiltinShaders.Blit) { Name = "Present" };
        m_toScreen.EnableKeyword("_ENCODE_SRGB");
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var camera = data.Camera;
        var target = camera.TargetTexture;
        context.SetRenderTarget(target, null);
        var rect = camera.PixelRect;
        context.SetViewport((int)rect.X, (int)rect.Y, camera.PixelWidth, camera.PixelHeight);
        context.DrawFullScreen(m_renderer.CameraColorTarget, target == null ? m_toScreen : null, 0);
    }
}
