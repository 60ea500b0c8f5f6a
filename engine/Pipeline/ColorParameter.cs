using Engine.Math;

namespace Engine.Pipeline;

public sealed class ColorParameter : VolumeParameter<Color>
{
    public ColorParameter(Color value, bool overrideState = false)
        : base(value, overrideState)
    {
    }

    protected override Color Interpolate(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);
}
