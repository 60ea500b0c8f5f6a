using Engine.Pipeline;

/// <summary>Volume setting of the screen-space reflection: the reflection texture's height in pixels before rounding.</summary>
public sealed class MobileSSPR : VolumeComponent, IPostProcessComponent
{
#pragma warning disable IDE1006
    public IntParameter Qulity = new(512, overrideState: true, min: 0);
#pragma warning restore IDE1006

    public bool IsActive() => true;

    public bool IsTileCompatible() => false;
}
