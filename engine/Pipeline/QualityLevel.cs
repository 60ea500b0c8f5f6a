using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>One quality level: its own pipeline asset (or none, to use the default), anti-aliasing and light budget.</summary>
public sealed class QualityLevel
{
    public QualityLevel(string name)
    {
        Name = name;
    }

    public string Name { get; }
    public RenderPipelineAsset? RenderPipeline { get; set; }

    /// <summary>MSAA samples of the camera targets: 1 (off), 2, 4 or 8.</summary>
    public int AntiAliasing { get; set; } = 1;

    /// <summary>Most point lights that light a pixel.</summary>
    public int PixelLightCount { get; set; } = 4;

    /// <summary>Most bones that move one vertex of a skinned mesh.</summary>
    public SkinWeights SkinWeights { get; set; } = SkinWeights.FourBones;
}
