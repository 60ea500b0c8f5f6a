using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>What the renderer and its passes know about the camera being rendered.</summary>
public sealed class RenderingData
{
    internal RenderingData()
    {
    }

    public Camera Camera { get; internal set; } = null!;
    public CullingResults Culling { get; internal set; } = null!;
    public PipelineRenderer Renderer { get; internal set; } = null!;

    /// <summary>Size and formats of the camera's colour target.</summary>
    public RenderTextureDescriptor CameraTargetDescriptor { get; internal set; }

    public Light? MainLight { get; internal set; }
    public bool ShadowsEnabled { get; internal set; }

    /// <summary>How far from the camera the main light's shadows reach.</summary>
    public float ShadowDistance { get; internal set; }

    public int ShadowMapResolution { get; internal set; }
    public bool IsHdr { get; internal set; }

    /// <summary>Asked for by the camera, the pipeline asset or an enqueued pass.</summary>
    public bool RequiresDepthTexture { get; internal set; }
    public bool RequiresOpaqueTexture { get; internal set; }

    /// <summary>The camera's blended volume settings.</summary>
    public VolumeStack? Volumes { get; internal set; }
}
