namespace Engine.Audio;

/// <summary>A sound's whole data as interleaved floats in −1..1, with the bit depth its source had.</summary>
public sealed record DecodedAudio(float[] Samples, int Channels, int SampleRate, int Bits)
{
    /// <summary>The most decoded data a sound may hold, in bytes of floats.</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    public int Frames => Samples.Length / Channels;

    /// <summary>Frames that fit the cap for a channel count; a source that claims more is refused before decoding.</summary>
    public static bool Fits(long frames, int channels) => frames >= 0 && channels > 0 && frames * channels * sizeof(float) <= MaxBytes;
}
