/*
 * Speaker layouts; SdlAudioOutput reports one-channel devices as Mono, others as Stereo.
 */
namespace Engine.Audio;

public enum SpeakerMode
{
    Default = 0,
    Raw = 1,
    Mono = 2,
    Stereo = 3,
    Quad = 4,
    Surround = 5,
    FivePointOne = 6,
    SevenPointOne = 7,
}
