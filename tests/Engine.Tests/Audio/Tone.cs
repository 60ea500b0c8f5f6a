using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>What a test reads of mixed audio: one channel out of interleaved stereo, its strongest frequency and level.</summary>
internal static class Tone
{
    public static float[] Channel(float[] stereo, int channel) => [.. Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[i * 2 + channel])];

    /// <summary>The peak of a 4096-point Hann-windowed FFT of the first samples, interpolated between bins.</summary>
    public static double PeakHz(float[] mono, int rate)
    {
        const int n = 4096;
        var re = new float[n];
        var im = new float[n];
        for (var i = 0; i < n && i < mono.Length; i++)
        {
            re[i] = mono[i] * (float)(0.5 - 0.5 * System.Math.Cos(2 * System.Math.PI * i / (n - 1)));
        }

        new FftTransform(n).Forward(re, im);
        var best = 1;
        for (var i = 1; i < n / 2; i++)
        {
            if (Magnitude(re, im, i) > Magnitude(re, im, best))
            {
                best = i;
            }
        }

        double a = Magnitude(re, im, best - 1), b = Magnitude(re, im, best), c = Magnitude(re, im, best + 1);
        var offset = 0.5 * (a - c) / (a - 2 * b + c);
        return (best + offset) * rate / n;
    }

    /// <summary>The sine amplitude that gives the samples' RMS, in dB below full scale.</summary>
    public static double Dbfs(float[] mono)
    {
        var rms = System.Math.Sqrt(mono.Average(s => (double)s * s));
        return 20 * System.Math.Log10(rms * System.Math.Sqrt(2));
    }

    public static double Peak(float[] mono) => mono.Max(s => System.Math.Abs(s));

    private static float Magnitude(float[] re, float[] im, int i) => MathF.Sqrt(re[i] * re[i] + im[i] * im[i]);
}
