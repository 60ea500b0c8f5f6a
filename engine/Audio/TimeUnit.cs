/*
 * Unit of a length; Sound.GetLength returns frames for PcmFrames, otherwise milliseconds.
 */
namespace Engine.Audio;

public enum TimeUnit : uint
{
    Milliseconds = 1,
    PcmFrames = 2,
}
