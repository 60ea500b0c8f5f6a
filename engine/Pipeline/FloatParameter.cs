namespace Engine.Pipeline;

public sealed class FloatParameter : VolumeParameter<float>
{
    public FloatParameter(float value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;
}
