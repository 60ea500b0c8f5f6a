/*
 * Choice for a stop between allowing a fade-out and ending immediately.
 */
namespace Engine.Audio;

public enum StopMode
{
    AllowFadeout = 0,
    Immediate = 1,
}
