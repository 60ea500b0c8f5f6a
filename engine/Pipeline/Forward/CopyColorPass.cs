using Engine.Graphics;

namespace Engine.Pipeline.Forward;

/// <summary>Copies the camera's colour after opaques and sky into "_CameraOpaqueTexture", for refraction-like effects.</summary>
internal sealed class CopyColorPass : RenderPass
{
    public const string TextureName = "_CameraOpaqueTexture";
    private readonly ForwardRenderer m_renderer;

    public CopyColorPass(ForwardRenderer renderer)
        : base("Copy opaque colour", RenderPassEvent.AfterRenderingSkybox)
    {
        m_renderer = renderer;
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var targets = m_renderer.TargetsFor(context.CameraDepth);
        var source = targets.Color!;
        targets.Opaque = RenderTexture.GetTemporary(new RenderTextureDescriptor(source.Width, source.Height, source.Format));
        targets.Opaque.Name = TextureName;
        context.SetRenderTarget(targets.Opaque, null);
        context.DrawFullScreen(source, null, 0);
        ShaderGlobals.SetTexture(TextureName, targets.Opaque);
    }
}
