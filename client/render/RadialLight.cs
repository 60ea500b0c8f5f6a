using Engine.Pipeline;

/// <summary>Volume settings of the light shafts; they draw while <see cref="Intensity"/> is above 0.</summary>
public sealed class RadialLight : VolumeComponent, IPostProcessComponent
{
#pragma warning disable IDE1006
    public MinFloatParameter Intensity = new(0f, 0f);
    public MinFloatParameter Threshold = new(0f, 0f);
    public MinFloatParameter BlurScale = new(2f, 0f);
#pragma warning restore IDE1006

    public bool IsActive() => Intensity.Value > 0f;

    public bool IsTileCompatible() => false;
}
