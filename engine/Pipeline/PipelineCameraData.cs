using Engine.Graphics;
using Engine.Core;

namespace Engine.Pipeline;

/// <summary>A camera's pipeline settings: base or overlay, its stack, which renderer of the asset draws it, shadows, camera textures and volume layers.</summary>
public sealed class PipelineCameraData : Behaviour
{
    private VolumeStack? m_volumes;

    /// <summary>Base cameras render on their own and then their <see cref="CameraStack"/>; overlays only in a stack.</summary>
    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>The overlay cameras a base camera draws after itself, in order, into its targets.</summary>
    public List<Camera> CameraStack { get; } = [];

    /// <summary>Index into the pipeline asset's renderers; −1 uses the asset's default renderer.</summary>
    public int RendererIndex { get; set; } = -1;

    public bool RenderShadows { get; set; } = true;

    /// <summary>Null follows the pipeline asset; true or false decides for this camera.</summary>
    public bool? RequiresDepthTexture { get; set; }

    public bool? RequiresOpaqueTexture { get; set; }

    /// <summary>Layers whose volumes reach this camera.</summary>
    public int VolumeLayerMask { get; set; } = 1;

    /// <summary>This camera's blended volume settings.</summary>
    public VolumeStack VolumeStack => m_volumes ??= new VolumeStack();
}
