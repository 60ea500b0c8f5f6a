/*
 * Flags to be joined with a bitwise or; each but Default has its own bit.
 */
namespace Engine.Audio;

/// <summary>How a sound is opened.</summary>
[Flags]
public enum OpenMode : uint
{
    Default = 0,
    LoopOff = 0x1,
    LoopNormal = 0x2,
    CreateStream = 0x80,
    CreateSample = 0x100,
    CreateCompressedSample = 0x200,
    AccurateTime = 0x4000,
    NonBlocking = 0x10000,
}
