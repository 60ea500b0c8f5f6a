namespace Engine.Audio;

/// <summary>Where a sound's data stands.</summary>
public enum OpenState
{
    Ready = 0,
    Loading = 1,
    Error = 2,
    Playing = 6,
}
