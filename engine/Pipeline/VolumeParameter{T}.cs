namespace Engine.Pipeline;

/// <summary>
/// A typed volume setting. Values that cannot be blended switch over once any weight reaches them;
/// subclasses for numbers and colours interpolate.
/// </summary>
public class VolumeParameter<T> : VolumeParameter
{
    private T m_value;

    public VolumeParameter(T value, bool overrideState = false)
    {
        m_value = value;
        OverrideState = overrideState;
    }

    public virtual T Value
    {
        get => m_value;
        set => m_value = value;
    }

    /// <summary>Sets the value and marks it overridden.</summary>
    public void Override(T value)
    {
        Value = value;
        OverrideState = true;
    }

    internal override void BlendTowards(VolumeParameter target, float weight)
    {
        if (target is VolumeParameter<T> typed)
        {
            Value = Interpolate(Value, typed.Value, System.Math.Clamp(weight, 0f, 1f));
        }
    }

    internal override void CopyFrom(VolumeParameter source)
    {
        if (source is VolumeParameter<T> typed)
        {
            Value = typed.Value;
            OverrideState = typed.OverrideState;
        }
    }

    internal override Type ValueType => typeof(T);

    internal override void OverrideStored(object? value) => Override((T)value!);

    protected virtual T Interpolate(T from, T to, float t) => t > 0f ? to : from;

    public override string ToString() => $"{Value}{(OverrideState ? " (overridden)" : string.Empty)}";
}
