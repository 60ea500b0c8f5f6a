/*
 * Selects the taper Dsp multiplies into its samples before the transform.
 */
namespace Engine.Audio;

public enum DspFftWindow
{
    Rectangle = 0,
    Triangle = 1,
    Hamming = 2,
    Hanning = 3,
    Blackman = 4,
}
