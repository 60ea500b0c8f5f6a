/*
 * Draws light shafts from the camera colour in one command buffer. SetUp supplies source,
 * destination and event before Execute runs, and Execute reads strength, threshold and blur from
 * the RadialLight volume. Five temporary textures carry the work: the first keeps an untouched
 * colour copy, the other four form the blur chain. They are requested in Execute and released in
 * OnCameraCleanup, not at the end of Execute.
 */
using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;

/// <summary>
/// Extracts bright parts into a single-channel copy, blurs it radially down a chain of ever smaller textures and back
/// up, and composites the result over the camera colour.
/// </summary>
public sealed class RadialLightRenderPass : RenderPass
{
#pragma warning disable IDE1006
    private readonly RenderTargetHandle[] m_TemporaryColorTextures = [.. Enumerable.Range(0, 5).Select(i => new RenderTargetHandle("_RadialLightTemporaryColorTexture" + i))];
#pragma warning restore IDE1006

    public RadialLightRenderPass(RadialLightRendererFeature.RadialLightRendererSetting setting)
        : base("RadialLight", RenderPassEvent.BeforeRendering)
    {
        // Kept by reference, so a material assigned to the setting after construction is seen by
        // the next Execute.
        rendersetting = setting;
        ConfigureInput(RenderPassInput.Color);
    }

#pragma warning disable IDE1006
    public RadialLightRendererFeature.RadialLightRendererSetting rendersetting { get; }
    public Material? RadialLightMaterial { get; private set; }
    public RenderTargetIdentifier source { get; private set; }
    public RenderTargetIdentifier destination { get; private set; }
#pragma warning restore IDE1006

    /// <summary>
    /// Replaces the event given to the constructor, so the feature's current choice applies each
    /// time the pass is enqueued.
    /// </summary>
    public void SetUp(RenderTargetIdentifier source, RenderTargetIdentifier destination, RenderPassEvent renderPassEvent)
    {
        this.source = source;
        this.destination = destination;
        RenderPassEvent = renderPassEvent;
    }

    public override void Execute(RenderContext context, RenderingData data)
    {
        var radial = data.Volumes?.GetComponent<RadialLight>();
        // Without the volume, a positive intensity or a material, the method leaves before taking
        // a command buffer or any texture.
        if (radial == null || radial.Intensity.Value <= 0f || rendersetting.material is not { } material)
        {
            return;
        }

        RadialLightMaterial = material;
        var cmd = CommandBufferPool.Get("Render RadialLight Effects");
        var handles = m_TemporaryColorTextures;
        var descriptor = data.CameraTargetDescriptor with { MsaaSamples = 1 };
        cmd.GetTemporaryRT(handles[0].Id, descriptor);
        // The chain stores one half-float channel per pixel, since the blur works on brightness
        // and not on colour.
        var chain = descriptor with { ColorFormat = TextureFormat.R16F, DepthFormat = null };
        for (var i = 1; i < handles.Length; i++)
        {
            cmd.GetTemporaryRT(handles[i].Id, chain);
            // Halving happens after the request, so handle 1 keeps full size: a 1920x1080 camera
            // gives 1920x1080, 960x540, 480x270 and 240x135 for handles 1 to 4. The floor of 1
            // keeps a tiny camera from reaching a zero size.
            chain = chain with { Width = System.Math.Max(1, chain.Width / 2), Height = System.Math.Max(1, chain.Height / 2) };
        }

        cmd.BeginSample("RadialLight");

        material.SetFloat("_RadialLightScale", radial.BlurScale.Value);
        material.SetFloat("_RadialLightIntensity", radial.Intensity.Value);
        material.SetFloat("_RadialLightThreshold", radial.Threshold.Value);
        var camera = data.Camera;
        // Projection times view, so a world position is taken to view space first and then to clip
        // space.
        cmd.SetGlobalMatrix("_Camera_VP", Camera.GetGpuProjectionMatrix(camera.ProjectionMatrix, true) * camera.WorldToCameraMatrix);
        var forward = camera.Transform.Forward;
        cmd.SetGlobalVector("_RadialLightCameraForward", new Vector4(forward.X, forward.Y, forward.Z, 0f));
        Span<RenderTargetIdentifier> t = [handles[0].Identifier(), handles[1].Identifier(), handles[2].Identifier(), handles[3].Identifier(), handles[4].Identifier()];
        cmd.Blit(source, t[0]);
        // Pass 0 fills t[1]; passes 1, 2 and 3 go down to t[4] and run again in the same order on
        // the way up, ending in t[1].
        cmd.Blit(t[0], t[1], material, 0);
        cmd.Blit(t[1], t[2], material, 1);
        cmd.Blit(t[2], t[3], material, 2);
        cmd.Blit(t[3], t[4], material, 3);
        cmd.Blit(t[4], t[3], material, 1);
        cmd.Blit(t[3], t[2], material, 2);
        cmd.Blit(t[2], t[1], material, 3);
        cmd.SetGlobalTexture("_RadialLightTex", t[1]);
        // Reads the copy in t[0] and not the source, because source and destination may both be
        // the camera target.
        cmd.Blit(t[0], destination, material, 4);
        cmd.EndSample("RadialLight");
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        if (destination.Kind == RenderTargetKind.CameraTarget)
        {
            foreach (var handle in m_TemporaryColorTextures)
            {
                cmd.ReleaseTemporaryRT(handle.Id);
            }
        }
    }
}
