namespace Engine.Pipeline;

/// <summary>An integer setting, optionally with a lower bound that every value is clamped to.</summary>
public sealed class IntParameter : VolumeParameter<int>
{
    private readonly int m_min;

    public IntParameter(int value, bool overrideState = false, int min = int.MinValue)
        : base(System.Math.Max(min, value), overrideState)
    {
        m_min = min;
    }

    public override int Value
    {
        get => base.Value;
        set => base.Value = System.Math.Max(m_min, value);
    }

    protected override int Interpolate(int from, int to, float t) => (int)MathF.Round(from + (to - from) * t);
}
