namespace Engine.Pipeline;

/// <summary>Depth-of-field settings; the effect is on while the focus distance is above 0.</summary>
public sealed class DepthOfField : VolumeComponent, IPostProcessComponent
{
    public MinFloatParameter FocusDistance = new(0f, 0f);

    public bool IsActive() => Active && FocusDistance.Value > 0f;

    public bool IsTileCompatible() => false;
}
