/*
 * Gives later draws a shrunken copy of the camera colour to sample. Configure allocates the
 * texture and binds it to its global name, Execute fills it by a blit recorded in a pooled command
 * buffer, and OnCameraCleanup gives it back. The id that allocates and the handle that blits and
 * releases are made from the same name, so all the steps reach one texture.
 */
using Engine.Graphics;
using Engine.Pipeline;

/// <summary>Copies the camera colour into a quarter-size temporary texture published under the grab texture's name.</summary>
public sealed class GrabColorTexturePass : RenderPass
{
    public const string GrabbedTextureIdentifier = "_GrabbedTexture";
#pragma warning disable IDE1006
    private readonly RenderTargetHandle _grabbedTextureHandle;
    private readonly string _grabbedTextureName;
    private readonly int _grabbedTexturePropertyId;
#pragma warning restore IDE1006

    public GrabColorTexturePass(GrabTiming timing, string grabbedTextureName)
        : base("GrabColorTexturePass", GrabPassRendererFeature.EventOf(timing))
    {
        _grabbedTextureName = string.IsNullOrEmpty(grabbedTextureName) ? GrabbedTextureIdentifier : grabbedTextureName;
        _grabbedTexturePropertyId = ShaderPropertyIds.ToId(_grabbedTextureName);
        _grabbedTextureHandle = new RenderTargetHandle(_grabbedTextureName);
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTargetDescriptor)
    {
        // A quarter of each side, cut to a whole number but kept at 1 or more: 1920 by 1080 gives
        // 480 by 270, and a side of 3 gives 0.75, so 0, raised to 1.
        var size = cameraTargetDescriptor with
        {
            Width = System.Math.Max(1, (int)(cameraTargetDescriptor.Width * 0.25f)),
            Height = System.Math.Max(1, (int)(cameraTargetDescriptor.Height * 0.25f)),
            DepthFormat = null,
            MsaaSamples = 1,
        };
        cmd.GetTemporaryRT(_grabbedTexturePropertyId, size);
        cmd.SetGlobalTexture(_grabbedTexturePropertyId, _grabbedTexturePropertyId);
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var cmd = CommandBufferPool.Get("GrabColorTexturePass");
        cmd.Clear();
        cmd.Blit(RenderTargetIdentifier.CameraTarget, _grabbedTextureHandle.Identifier());
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void OnCameraCleanup(CommandBuffer cmd) => cmd.ReleaseTemporaryRT(_grabbedTextureHandle.Id);
}
