namespace Engine.Pipeline;

/// <summary>A float setting with a lower bound that every value is clamped to; non-finite values become the bound.</summary>
public sealed class MinFloatParameter : VolumeParameter<float>
{
    private readonly float m_min;

    public MinFloatParameter(float value, float min, bool overrideState = false)
        : base(Clamp(value, min), overrideState)
    {
        m_min = min;
    }

    public override float Value
    {
        get => base.Value;
        set => base.Value = Clamp(value, m_min);
    }

    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;

    private static float Clamp(float value, float min) => float.IsFinite(value) ? MathF.Max(min, value) : min;
}
