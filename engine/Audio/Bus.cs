namespace Engine.Audio;

/// <summary>A mixing bus of a bank; its channel group exists from the bank's load on.</summary>
public sealed class Bus
{
    internal Bus(BankBus record, ChannelGroup group)
    {
        Id = record.Id;
        Path = record.Path;
        Group = group;
    }

    public Guid Id { get; }

    public string Path { get; }

    internal ChannelGroup Group { get; }

    public int GetChannelGroup(out ChannelGroup? group)
    {
        group = Group;
        return AudioResult.Ok;
    }

    /// <summary>Keeps the group while nothing plays on it; groups here are never dropped, so this only confirms it.</summary>
    public int LockChannelGroup() => AudioResult.Ok;

    public int SetVolume(float volume) => Group.SetVolume(volume);

    public int SetPaused(bool paused) => Group.SetPaused(paused);

    public int SetMute(bool mute) => Group.SetMute(mute);
}
