using Engine.Core;
using Engine.Graphics;
using Engine.Math;

namespace Engine.Pipeline.Forward;

/// <summary>
/// Per camera: begin event, volumes, culling, the renderer's passes, end event. The camera state is a stack in the
/// context, so a camera rendered from a begin event (a reflection) restores everything of the outer camera.
/// A base camera with overlays in its <see cref="PipelineCameraData.CameraStack"/> renders them after itself into
/// the same colour target; which of them copies the result to the final target is <see cref="ChooseFinalTargets"/>'s choice.
/// </summary>
public class ForwardPipeline : RenderPipeline
{
    private readonly List<RenderingData> m_data = [];
    private readonly VolumeStack m_defaultVolumes = new();
    private readonly List<Camera> m_overlays = [];
    private readonly List<bool> m_resolves = [];
    private readonly HashSet<Camera> m_warnedOverlays = [];

    public ForwardPipeline(ForwardPipelineAsset asset)
    {
        Asset = asset;
    }

    public ForwardPipelineAsset Asset { get; }

    public override void Render(RenderContext context, IReadOnlyList<Camera> cameras)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.GetComponent<PipelineCameraData>() is { RenderType: CameraRenderType.Overlay })
            {
                continue;
            }

            RenderStack(context, camera);
        }
    }

    public override void Dispose() => Asset.DisposeRenderers();

    public override void RenderSingleCamera(RenderContext context, Camera camera) =>
        RenderCamera(context, camera, CameraRenderType.Base, resolve: true, null);

    /// <summary>
    /// Decides for a stack which cameras copy to the final target: <paramref name="resolves"/>[0] is the base camera,
    /// [i + 1] the overlay <paramref name="overlays"/>[i] (only the overlays that render are given). The stock choice
    /// is the last camera of the stack.
    /// </summary>
    protected virtual void ChooseFinalTargets(Camera baseCamera, IReadOnlyList<Camera> overlays, List<bool> resolves)
    {
        resolves[^1] = true;
    }

    /// <summary>Called before an overlay of a stack renders and after it, for pipelines that change state around it.</summary>
    protected virtual void OnOverlayRendering(Camera overlay, int index, bool begin)
    {
    }

    /// <summary>The culling options of a camera; a variant may replace them for overlays.</summary>
    protected virtual CullingOptions CullingOptionsFor(Camera camera, CameraRenderType renderType) =>
        CullingOptions.NeedsLighting | CullingOptions.ShadowCasters;

    private void RenderStack(RenderContext context, Camera baseCamera)
    {
        CollectOverlays(baseCamera);
        m_resolves.Clear();
        for (var i = 0; i <= m_overlays.Count; i++)
        {
            m_resolves.Add(false);
        }

        ChooseFinalTargets(baseCamera, m_overlays, m_resolves);
        if (m_overlays.Count == 0)
        {
            RenderCamera(context, baseCamera, CameraRenderType.Base, resolve: true, null);
            return;
        }

        var target = RenderTexture.GetTemporary(TargetDescriptor(baseCamera));
        target.Name = "_CameraColorTexture";
        try
        {
            RenderCamera(context, baseCamera, CameraRenderType.Base, m_resolves[0], target);
            for (var i = 0; i < m_overlays.Count; i++)
            {
                var overlay = m_overlays[i];
                OnOverlayRendering(overlay, i, begin: true);
                try
                {
                    RenderCamera(context, overlay, CameraRenderType.Overlay, m_resolves[i + 1], target);
                }
                finally
                {
                    OnOverlayRendering(overlay, i, begin: false);
                }
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
        }
    }

    /// <summary>The overlays of a base camera's stack that render: active, enabled, overlays, with pipeline data.</summary>
    private void CollectOverlays(Camera baseCamera)
    {
        m_overlays.Clear();
        if (baseCamera.GetComponent<PipelineCameraData>() is not { } data)
        {
            return;
        }

        foreach (var overlay in data.CameraStack)
        {
            if (overlay == null || !overlay.IsAlive || !overlay.IsActiveAndEnabled)
            {
                continue;
            }

            var reason = overlay.GetComponent<PipelineCameraData>() switch
            {
                null => "has no pipeline camera data",
                { RenderType: not CameraRenderType.Overlay } => "is not an overlay camera",
                var o when Asset.GetRenderer(o.RendererIndex).GetType() != Asset.GetRenderer(data.RendererIndex).GetType() => "uses a renderer of another kind than its base",
                _ => null,
            };
            if (reason != null)
            {
                if (m_warnedOverlays.Add(overlay))
                {
                    Log.Warning($"Camera '{overlay.SceneObject.Name}' in the stack of '{baseCamera.SceneObject.Name}' {reason}; it is skipped");
                }

                continue;
            }

            m_overlays.Add(overlay);
        }
    }

    private void RenderCamera(RenderContext context, Camera camera, CameraRenderType renderType, bool resolve, RenderTexture? stackTarget)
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
            renderer.PreCull(camera);
            var options = CullingOptionsFor(camera, renderType);
            Fill(data, context.Cull(camera, options), camera, cameraData, renderer, volumes);
            context.AttachData(data);
            data.RenderType = renderType;
            data.ResolveFinalTarget = resolve;
            data.StackTarget = stackTarget;
            data.CullingOptions = options;
            if ((options & CullingOptions.ShadowCasters) == 0)
            {
                data.ShadowsEnabled = false;
            }

            renderer.Render(context, data);
            RaiseEndCameraRendering(context, camera);
        }
        finally
        {
            renderer.EndCamera();
            context.EndCamera();
        }
    }

    private RenderTextureDescriptor TargetDescriptor(Camera camera)
    {
        var hdr = camera.AllowHdr && Asset.SupportsHdr;
        return new RenderTextureDescriptor(
            camera.PixelWidth,
            camera.PixelHeight,
            hdr ? TextureFormat.RGBA16F : TextureFormat.RGBA8_SRGB,
            TextureFormat.Depth24Stencil8,
            QualitySettings.AntiAliasing);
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
        var main = Light.MainLight;
        if (main != null && !culling.VisibleLights.Contains(main))
        {
            main = null;
        }

        data.Camera = camera;
        data.Culling = culling;
        data.Renderer = renderer;
        data.IsHdr = camera.AllowHdr && Asset.SupportsHdr;
        data.CameraTargetDescriptor = TargetDescriptor(camera);
        var rect = camera.PixelRect;
        data.PixelRect = new Rect(rect.X, rect.Y, camera.PixelWidth, camera.PixelHeight);
        data.CommandBuffer.Clear();
        data.MainLight = main;
        data.SupportsMainLightShadows = Asset.SupportsMainLightShadows;
        data.ShadowsEnabled = Asset.SupportsMainLightShadows && (cameraData?.RenderShadows ?? true)
            && main is { Shadows: not LightShadows.None } && Asset.ShadowMapResolution > 0;
        data.ShadowDistance = Asset.ShadowDistance;
        data.ShadowMapResolution = Asset.ShadowMapResolution;
        var count = Asset.ShadowCascadeCount;
        var splits = count switch
        {
            2 => new Vector3(Asset.Cascade2Split, 1f, 1f),
            3 => new Vector3(Asset.Cascade3Split.X, Asset.Cascade3Split.Y, 1f),
            4 => Asset.Cascade4Split,
            _ => new Vector3(1f, 1f, 1f),
        };
        data.Shadows = new ShadowSettings(count, splits, Asset.CascadeBorder, Asset.ShadowDepthBias, Asset.ShadowNormalBias);
        data.RequiresDepthTexture = cameraData?.RequiresDepthTexture ?? Asset.RequireDepthTexture;
        data.RequiresOpaqueTexture = cameraData?.RequiresOpaqueTexture ?? Asset.RequireOpaqueTexture;
        data.Volumes = volumes;
    }
}
