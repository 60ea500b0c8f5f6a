using Engine.Graphics;

namespace Engine.Pipeline.Forward;

/// <summary>
/// Per camera: begin event, volumes, culling, the renderer's passes, end event. The camera state is a stack in the
/// context, so a camera rendered from a begin event (a reflection) restores everything of the outer camera.
/// </summary>
public class ForwardPipeline : RenderPipeline
{
    private readonly List<RenderingData> m_data = [];
    private readonly VolumeStack m_defaultVolumes = new();

    public ForwardPipeline(ForwardPipelineAsset asset)
    {
        Asset = asset;
    }

    public ForwardPipelineAsset Asset { get; }

    public override void Render(RenderContext context, IReadOnlyList<Camera> cameras)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            RenderSingleCamera(context, cameras[i]);
        }
    }

    public override void RenderSingleCamera(RenderContext context, Camera camera)
    {
        var cameraData = camera.GetComponent<PipelineCameraData>();
        var renderer = Asset.GetRenderer(cameraData?.RendererIndex ?? -1);
        renderer.BeginCamera();
        context.BeginCamera(camera);
        try
        {
            RaiseBeginCameraRendering(context, camera);
            var data = NextData(context.CameraDepth);
            var volumes = cameraData?.VolumeStack ?? m_defaultVolumes;
            VolumeManager.For(camera.Context).Update(volumes, cameraData?.VolumeLayerMask ?? 1);
            context.SetupCameraProperties(camera);
            Fill(data, context.Cull(camera), camera, cameraData, renderer, volumes);
            renderer.Render(context, data);
            RaiseEndCameraRendering(context, camera);
        }
        finally
        {
            renderer.EndCamera();
            context.EndCamera();
        }
    }

    private RenderingData NextData(int depth)
    {
        while (m_data.Count < depth)
        {
            m_data.Add(new RenderingData());
        }

        return m_data[depth - 1];
    }

    private void Fill(RenderingData data, CullingResults culling, Camera camera, PipelineCameraData? cameraData, PipelineRenderer renderer, VolumeStack volumes)
    {
        var hdr = camera.AllowHdr && Asset.SupportsHdr;
        var main = Light.MainLight;
        if (main != null && !culling.VisibleLights.Contains(main))
        {
            main = null;
        }

        data.Camera = camera;
        data.Culling = culling;
        data.Renderer = renderer;
        data.IsHdr = hdr;
        data.CameraTargetDescriptor = new RenderTextureDescriptor(
            camera.PixelWidth,
            camera.PixelHeight,
            hdr ? TextureFormat.RGBA16F : TextureFormat.RGBA8_SRGB,
            TextureFormat.Depth24Stencil8,
            QualitySettings.AntiAliasing);
        data.MainLight = main;
        data.ShadowsEnabled = Asset.SupportsMainLightShadows && (cameraData?.RenderShadows ?? true)
            && main is { Shadows: not LightShadows.None } && Asset.ShadowMapResolution > 0;
        data.ShadowDistance = Asset.ShadowDistance;
        data.ShadowMapResolution = Asset.ShadowMapResolution;
        data.RequiresDepthTexture = cameraData?.RequiresDepthTexture ?? Asset.RequireDepthTexture;
        data.RequiresOpaqueTexture = cameraData?.RequiresOpaqueTexture ?? Asset.RequireOpaqueTexture;
        data.Volumes = volumes;
    }
}
