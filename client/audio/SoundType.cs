namespace Base;

/// <summary>How a sound is opened.</summary>
public enum SoundType
{
    Samples = 0,
    Stream = 1,
    Compressed = 2,
}
