using Engine.Graphics;
using Engine.Math;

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

    /// <summary>Base, or an overlay drawing into its base camera's targets.</summary>
    public CameraRenderType RenderType { get; internal set; }

    /// <summary>Whether this camera copies the stack's image to the final target (screen or target texture).</summary>
    public bool ResolveFinalTarget { get; internal set; }

    /// <summary>
    /// The area drawn into, in pixels; starts as the camera's pixel rect. A pass may change it for the passes after it:
    /// every bind of the camera's target sets the viewport to it.
    /// </summary>
    public Rect PixelRect { get; set; }

    /// <summary>The culling options the camera was culled with.</summary>
    public CullingOptions CullingOptions { get; internal set; }

    /// <summary>The frame's command buffer, which passes may fill and run at once with <see cref="RenderContext.ExecuteCommandBuffer"/>.</summary>
    public CommandBuffer CommandBuffer { get; } = new("Frame");

    /// <summary>The stack's colour target, shared by the base camera and its overlays; null for a camera on its own.</summary>
    internal RenderTexture? StackTarget { get; set; }

    /// <summary>Size and formats of the camera's colour target.</summary>
    public RenderTextureDescriptor CameraTargetDescriptor { get; internal set; }

    public Light? MainLight { get; internal set; }
    public bool ShadowsEnabled { get; internal set; }

    /// <summary>Whether the pipeline draws main-light shadows at all; without them this camera gets the empty map.</summary>
    public bool SupportsMainLightShadows { get; internal set; }

    /// <summary>How far from the camera the main light's shadows reach.</summary>
    public float ShadowDistance { get; internal set; }

    public int ShadowMapResolution { get; internal set; }

    public ShadowSettings Shadows { get; internal set; }
    public bool IsHdr { get; internal set; }

    /// <summary>Asked for by the camera, the pipeline asset or an enqueued pass.</summary>
    public bool RequiresDepthTexture { get; internal set; }
    public bool RequiresOpaqueTexture { get; internal set; }

    /// <summary>The camera's blended volume settings.</summary>
    public VolumeStack? Volumes { get; internal set; }
}
