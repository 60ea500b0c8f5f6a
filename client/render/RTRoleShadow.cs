/*
 * Redraws the camera image through a material by way of a temporary texture. Create copies the
 * event, material and name into the pass, AddRenderPasses points the pass at the camera target and
 * enqueues it, and Execute records the two blits. Create has to run first, since nothing is
 * enqueued while the pass is null.
 */
using Engine.Graphics;
using Engine.Pipeline;

/// <summary>Passes the whole camera image once through a material (the characters' shadow composite), by default after transparents.</summary>
public sealed class RTRoleShadow : RendererFeature
{
#pragma warning disable IDE1006
    /// <summary>
    /// Read only in Create: a material or event changed here later reaches the pass when Create
    /// runs again.
    /// </summary>
    public Setting setting = new();
    public CustomRenderPass? pass;
#pragma warning restore IDE1006

    public override void Create() => pass = new CustomRenderPass(setting.passEvent, setting.mat, Name);

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (pass == null)
        {
            return;
        }

        // Set on every enqueue, so a source given earlier through SetUp is replaced.
        pass.passSource = RenderTargetIdentifier.CameraTarget;
        renderer.EnqueuePass(pass);
    }

    public sealed class Setting
    {
#pragma warning disable IDE1006
        public RenderPassEvent passEvent = RenderPassEvent.AfterRenderingTransparents;
        public Material? mat;
#pragma warning restore IDE1006
    }

    public sealed class CustomRenderPass : RenderPass
    {

        public CustomRenderPass(RenderPassEvent renderPassEvent, Material? material, string tag)
            : base(tag, renderPassEvent)
        {
            passMat = material;
            passTag = tag;
            passTempleColorTex.Init("_RTRoleShadowTempColor");
        }

#pragma warning disable IDE1006
        public Material? passMat { get; set; }
        public RenderTargetIdentifier passSource { get; set; } = RenderTargetIdentifier.CameraTarget;
        public RenderTargetHandle passTempleColorTex;
        public string passTag { get; }
#pragma warning restore IDE1006

        public void SetUp(RenderTargetIdentifier source) => passSource = source;

        public override void Execute(RenderContext context, RenderingData data)
        {
            var cmd = CommandBufferPool.Get(passTag);
            var temp = passTempleColorTex.Identifier();
            // The copy holds colour only, so it takes the camera's size and format but drops depth
            // and multisampling.
            cmd.GetTemporaryRT(passTempleColorTex.Id, data.CameraTargetDescriptor with { DepthFormat = null, MsaaSamples = 1 });
            // The material reads the source while writing elsewhere, because a target can't
            // reliably be sampled while it is drawn to; the second blit brings the result back
            // unchanged.
            cmd.Blit(passSource, temp, passMat, -1);
            cmd.Blit(temp, passSource);
            cmd.ReleaseTemporaryRT(passTempleColorTex.Id);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }
}
