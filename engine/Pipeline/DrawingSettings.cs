using Engine.Graphics;

namespace Engine.Pipeline;

/// <summary>
/// How a draw of renderers picks passes: the first of <see cref="PassTags"/> that a material's shader has a pass for
/// (by light-mode tag), or, with an override material, that material's pass for every renderer.
/// </summary>
public readonly record struct DrawingSettings(
    string[] PassTags,
    SortingCriteria Sorting,
    Material? OverrideMaterial = null,
    int OverrideMaterialPass = 0,
    bool ShadowCastersOnly = false);
