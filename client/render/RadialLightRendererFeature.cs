/*
 * Owns the light shaft material and pass, and enqueues the pass each time the renderer asks for
 * passes. Create builds the pass around the shared setting object, and AddRenderPasses refreshes
 * the material and targets before enqueuing. Whether anything is drawn is decided later, in the
 * pass's Execute.
 */
using Engine.Graphics;
using Engine.Pipeline;

/// <summary>Light shafts: bright parts of the image blurred radially and composited, as strong as the <see cref="RadialLight"/> volume says.</summary>
public sealed class RadialLightRendererFeature : RendererFeature
{
#pragma warning disable IDE1006
    public RenderPassEvent Event = RenderPassEvent.BeforeRendering;
    public RadialLightRendererSetting setting = new();
    public RadialLightRenderPass? pass;
    /// <summary>
    /// Where the composite is written; by default the camera target, which is also the source.
    /// </summary>
    public RenderTargetHandle MyRenderTargetHandle = RenderTargetHandle.CameraTarget;
#pragma warning restore IDE1006

    public override void Create()
    {
        setting.SetMat();
        pass = new RadialLightRenderPass(setting);
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData data)
    {
        if (pass == null)
        {
            return;
        }

        // Tried again here because Create may have found no shader; once a material exists the
        // call returns at once.
        setting.SetMat();
        pass.SetUp(RenderTargetIdentifier.CameraTarget, MyRenderTargetHandle.Identifier(), Event);
        renderer.EnqueuePass(pass);
    }

    public sealed class RadialLightRendererSetting
    {
        /// <summary>
        /// Silences only the repeated log; the shader is still looked up on each call until a
        /// material exists.
        /// </summary>
        private bool m_reported;

#pragma warning disable IDE1006
        public Material? material;
#pragma warning restore IDE1006

        /// <summary>Makes the material from "Hidden/RadialLight" when there is none; a missing shader is logged once.</summary>
        public void SetMat()
        {
            // A material assigned from outside is kept and never replaced.
            if (material != null)
            {
                return;
            }

            if (Shader.Find("Hidden/RadialLight") is { } shader)
            {
                material = new Material(shader) { Name = "RadialLight" };
            }
            else if (!m_reported)
            {
                m_reported = true;
                Base.Debugger.LogError("RadialLightRendererFeature: shader \"Hidden/RadialLight\" not found; no light shafts are drawn");
            }
        }
    }
}
