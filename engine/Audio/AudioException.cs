namespace Engine.Audio;

/// <summary>A failure of the audio runtime that its caller sees as an error: a bus, event or bank that is not there.</summary>
public sealed class AudioException(int result, string message) : Exception(message)
{
    public int Result { get; } = result;
}
