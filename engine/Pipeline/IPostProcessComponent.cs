namespace Engine.Pipeline;

/// <summary>A volume component of a post-processing effect, which the effect's pass asks whether to draw.</summary>
public interface IPostProcessComponent
{
    bool IsActive();

    bool IsTileCompatible();
}
