using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>What a render-objects feature draws: when, which queue and layers, which light modes, and an optional override material.</summary>
public sealed class RenderObjectsSettings
{
    public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterRenderingOpaques;
    public bool Transparent { get; set; }
    public int LayerMask { get; set; } = -1;
    public List<string> PassTags { get; set; } = [];
    public Material? OverrideMaterial { get; set; }
    public int OverrideMaterialPass { get; set; }
}
