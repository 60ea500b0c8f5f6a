/*
 * Tells where an event instance stands in its playing; the zero default is Playing.
 */
namespace Engine.Audio;

public enum PlaybackState
{
    Playing = 0,
    Sustaining = 1,
    Stopped = 2,
    Starting = 3,
    Stopping = 4,
}
