using Engine.Core;

namespace Engine.Audio;

/// <summary>Listener 0 follows the transform of the enabled listener component, as the runtime's update reads it.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => AudioRuntime.Here.Listener = this;

    protected override void OnDisable()
    {
        if (AudioRuntime.Here.Listener == this)
        {
            AudioRuntime.Here.Listener = null;
        }
    }
}
