namespace QK.Pipeline;

/// <summary>Something that sets the shadows while it is on top of the override stack.</summary>
public interface IRuntimeShadowOverrider
{
    void Apply();
}
