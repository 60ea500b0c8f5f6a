using Engine.Audio;

namespace Base;

/// <summary>The manager's record of one channel started by <see cref="AudioManager.PlaySound"/>.</summary>
public sealed class PlayingSound(SoundWrapper sound, Channel? channel, Action? onPlayFinish)
{
    public SoundWrapper sound = sound;
    public Channel? channel = channel;
    public Action? onPlayFinish = onPlayFinish;
}
