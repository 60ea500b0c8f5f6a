using Engine.Graphics;

namespace Engine.Pipeline.Forward;

/// <summary>Copies the camera's depth buffer into "_CameraDepthTexture", a depth-format texture later passes sample.</summary>
internal sealed class CopyDepthPass : RenderPass
{
    public const string TextureName = "_CameraDepthTexture";
    private readonly ForwardRenderer m_renderer;

    public CopyDepthPass(ForwardRenderer renderer)
        : base("Copy depth", RenderPassEvent.AfterRenderingOpaques)
    {
        m_renderer = renderer;
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var targets = m_renderer.TargetsFor(context.CameraDepth);
        var source = targets.Color!;
        targets.Depth = RenderTexture.GetTemporary(new RenderTextureDescriptor(source.Width, source.Height, TextureFormat.Depth24Stencil8));
        targets.Depth.Name = TextureName;
        context.Device.CopyTexture(source, targets.Depth);
        ShaderGlobals.SetTexture(TextureName, targets.Depth);
    }
}
