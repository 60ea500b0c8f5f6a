namespace Engine.Audio;

/// <summary>Where the mixer's blocks go. An output that runs by itself pulls them on a thread of its own.</summary>
public abstract class AudioOutput
{
    public abstract OutputType Type { get; }

    public virtual IReadOnlyList<AudioDriverInfo> Drivers => [new AudioDriverInfo("default", 48000, SpeakerMode.Stereo, 2)];

    /// <summary>Starts taking blocks of the system; false when the device cannot be had.</summary>
    internal abstract bool Start(CoreSystem system);

    internal abstract void Stop();
}
