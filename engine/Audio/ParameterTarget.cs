namespace Engine.Audio;

/// <summary>What an event parameter drives: its value scaled to 0..1 becomes the volume, or its value is the pitch factor.</summary>
public enum ParameterTarget : byte
{
    None = 0,
    Volume = 1,
    Pitch = 2,
}
