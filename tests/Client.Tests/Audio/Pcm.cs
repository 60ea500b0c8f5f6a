using System.Buffers.Binary;
using System.Numerics;

namespace Client.Tests.Audio;

/// <summary>Test tones as 16-bit interleaved PCM, and what a decoded signal holds of them.</summary>
internal static class Pcm
{
    /// <summary><paramref name="frames"/> sample frames of one sine per channel at 0.5 of full scale.</summary>
    public static byte[] Tone(int rate, double[] hz, int frames)
    {
        var channels = hz.Length;
        var bytes = new byte[frames * channels * 2];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                var value = (short)Math.Round(16384 * Math.Sin(2 * Math.PI * hz[c] * i / rate));
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(((i * channels) + c) * 2), value);
            }
        }

        return bytes;
    }

    public static float[] Channel(byte[] pcm, int channels, int channel)
    {
        var frames = pcm.Length / (2 * channels);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(((i * channels) + channel) * 2)) / 32768f;
        }

        return samples;
    }

    /// <summary>
    /// The strongest frequency of a 8,192-point spectrum taken from <paramref name="start"/>, and the ratio in dB of
    /// the power within 4 bins of it to the power of every other bin.
    /// </summary>
    public static (double Hz, double SnrDb) Spectrum(float[] samples, int start, int rate)
    {
        const int n = 8192;
        const int near = 4;
        var bins = new Complex[n];
        for (var i = 0; i < n; i++)
        {
            var window = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
            bins[i] = samples[start + i] * window;
        }

        Fft(bins);
        var peak = 1;
        for (var k = 2; k < n / 2; k++)
        {
            if (bins[k].Magnitude > bins[peak].Magnitude)
            {
                peak = k;
            }
        }

        double signal = 0;
        double noise = 1e-20;
        for (var k = 1; k < n / 2; k++)
        {
            var power = bins[k].Magnitude * bins[k].Magnitude;
            if (Math.Abs(k - peak) <= near)
            {
                signal += power;
            }
            else
            {
                noise += power;
            }
        }

        return ((double)peak * rate / n, 10 * Math.Log10(signal / noise));
    }

    /// <summary>The root mean square of <paramref name="count"/> samples from <paramref name="start"/>.</summary>
    public static double Rms(float[] samples, int start, int count)
    {
        double sum = 0;
        for (var i = start; i < start + count; i++)
        {
            sum += samples[i] * samples[i];
        }

        return Math.Sqrt(sum / count);
    }

    private static void Fft(Complex[] data)
    {
        var n = data.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (data[i], data[j]) = (data[j], data[i]);
            }
        }

        for (var len = 2; len <= n; len <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = data[i + k];
                    var v = data[i + k + (len / 2)] * w;
                    data[i + k] = u + v;
                    data[i + k + (len / 2)] = u - v;
                    w *= step;
                }
            }
        }
    }
}
