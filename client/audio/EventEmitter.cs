using Base;
using Engine.Audio;
using Engine.Core;

/// <summary>Plays one event for the life of its scene object, in 3D at the object when asked.</summary>
#pragma warning disable IDE1006 // the members keep the names the scene gives
public sealed class EventEmitter : Behaviour
{
    public string Event = string.Empty;
    public bool is3d;
    public EventInstance? instance;

    protected override void Start() => instance = AudioManager.Instance.PlayEvent(Event, is3d ? Transform : null);

    protected override void OnDestroy() => instance?.Stop(StopMode.AllowFadeout);
}
#pragma warning restore IDE1006
