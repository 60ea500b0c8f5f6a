namespace Engine.Audio;

/// <summary>
/// What an FFT unit reads out: per channel <see cref="Length"/> linear magnitudes, bin i at i × rate ÷ window size,
/// scaled so that a full-scale sine shows as 1. One record per unit, refilled by each read.
/// </summary>
public sealed class DspFftData
{
    public int Length { get; internal set; }

    public int NumChannels { get; internal set; }

    public float[][] Spectrum { get; internal set; } = [];
}
