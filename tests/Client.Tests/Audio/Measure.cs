namespace Client.Tests.Audio;

/// <summary>Reads mixed stereo with the client's own FFT: the strongest frequency and the peak level of the left channel.</summary>
internal static class Measure
{
    public static double Hz(float[] stereo, int rate)
    {
        const int n = 4096;
        var re = new float[n];
        for (var i = 0; i < n; i++)
        {
            re[i] = stereo[i * 2];
        }

        var outRe = new float[n];
        var outIm = new float[n];
        var power = new float[n];
        FFT.Compute(n, re, null, outRe, outIm, false);
        FFT.Norm(n, outRe, outIm, power);
        return FFT.PeakFrequency(n, power, rate, out _, 1);
    }

    public static double Peak(float[] stereo) => stereo.Length == 0 ? 0 : stereo.Max(s => Math.Abs(s));
}
