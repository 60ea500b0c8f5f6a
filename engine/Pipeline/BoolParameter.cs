namespace Engine.Pipeline;

public sealed class BoolParameter : VolumeParameter<bool>
{
    public BoolParameter(bool value, bool overrideState = false)
        : base(value, overrideState)
    {
    }
}
