using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Writes interleaved floats as a RIFF WAVE file of 8, 16 or 24-bit PCM or 32-bit float.</summary>
public static class WavWriter
{
    public static byte[] Write(ReadOnlySpan<float> samples, int channels, int sampleRate, int bits = 16)
    {
        if (bits is not (8 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(bits), bits, "WAV bits are 8, 16, 24 or 32 (float)");
        }

        var width = bits / 8;
        var data = samples.Length * width;
        var file = new byte[44 + data];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), (short)(bits == 32 ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), sampleRate * channels * width);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), (short)(channels * width));
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), (short)bits);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++)
        {
            SampleCodec.Write(file.AsSpan(44 + i * width, width), samples[i], bits);
        }

        return file;
    }

    /// <summary>A mono sine of <paramref name="seconds"/> at <paramref name="amplitude"/> (0.5 is −6 dBFS).</summary>
    public static float[] Sine(double frequency, double seconds, int sampleRate, float amplitude = 0.5f)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * (float)System.Math.Sin(2 * System.Math.PI * frequency * i / sampleRate);
        }

        return samples;
    }
}
