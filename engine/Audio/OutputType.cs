namespace Engine.Audio;

/// <summary>How the mixer reaches a device. OpenSL is the phone's interface; on the desktop it is the SDL output under that type.</summary>
public enum OutputType
{
    AutoDetect = 0,
    Unknown = 1,
    NoSound = 2,
    Manual = 3,
    Sdl = 8,
    OpenSL = 12,
}
