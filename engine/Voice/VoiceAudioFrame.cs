namespace Engine.Voice;

/// <summary>
/// One 20 ms frame handed to an <see cref="IVoiceAudioFrameCallback"/>: the bytes are valid only during the call,
/// and the frame object is reused for the next one.
/// </summary>
public sealed class VoiceAudioFrame
{
    /// <summary>The value of <see cref="Format"/> for 16-bit little-endian samples.</summary>
    public const int FormatS16 = 0;

    internal VoiceAudioFrame(int samples) => Data = new byte[samples * sizeof(short)];

    public byte[] Data { get; }

    /// <summary>Bytes of <see cref="Data"/> that belong to the frame.</summary>
    public int Length { get; internal set; }

    public int SampleRate { get; internal set; } = VoiceAudio.SampleRate;

    public int Channels { get; internal set; } = 1;

    /// <summary>When the frame was captured, in Unix ms of its sender's clock.</summary>
    public ulong Timestamp { get; internal set; }

    /// <summary>0: 16-bit samples; any other value: 32-bit.</summary>
    public int Format { get; internal set; } = FormatS16;

    /// <summary>Writes float samples as 16-bit ones, clamped.</summary>
    internal void Fill(ReadOnlySpan<float> samples, ulong timestamp)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var value = (short)System.Math.Clamp((int)MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            Data[2 * i] = (byte)value;
            Data[(2 * i) + 1] = (byte)(value >> 8);
        }

        Length = samples.Length * sizeof(short);
        Timestamp = timestamp;
    }
}
