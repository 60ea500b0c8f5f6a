using Engine.Core;

namespace Engine.Pipeline;

/// <summary>A camera's pipeline settings: which renderer of the asset draws it, shadows, camera textures and volume layers.</summary>
public sealed class PipelineCameraData : Behaviour
{
    private VolumeStack? m_volumes;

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
