namespace Engine.Pipeline;

/// <summary>What culling gathers besides the visible renderers.</summary>
[Flags]
public enum CullingOptions
{
    None = 0,
    NeedsLighting = 1,
    ShadowCasters = 2,
}
