/// <summary>A radix-2 FFT over float arrays (decimation in time, twiddles by recurrence in double precision), with its bit and index helpers.</summary>
#pragma warning disable IDE1006 // the members keep the names Lua uses
public static class FFT
{
    /// <summary>
    /// Kept in double precision, as are the twiddles in Compute; only the stored samples are
    /// rounded to float.
    /// </summary>
    public const double DDC_PI = Math.PI;

    /// <summary>
    /// Subtracting 1 clears the lowest set bit and sets those below it, so the AND is 0 for a
    /// single set bit: 8 &amp; 7 = 0, but 6 &amp; 5 = 4.
    /// </summary>
    public static bool IsPowerOfTwo(int x) => x > 0 && (x & (x - 1)) == 0;

    /// <summary>
    /// Smears the highest set bit of x - 1 downwards and adds 1: 5 gives 4, then 7, then 8.
    /// Starting from x - 1 lets a power of two return itself. The result fits an int for x up to 1
    /// &lt;&lt; 30.
    /// </summary>
    public static int NextPowerOfTwo(int x)
    {
        if (x <= 0)
        {
            return 0;
        }

        var v = x - 1;
        v |= v >> 1;
        v |= v >> 2;
        v |= v >> 4;
        v |= v >> 8;
        v |= v >> 16;
        return v + 1;
    }

    /// <summary>
    /// Finds the position of the lowest set bit, which is the base-2 logarithm only for a power of
    /// two: 8 gives 3, but 12 gives 2.
    /// </summary>
    public static int NumberOfBitsNeeded(int PowerOfTwo)
    {
        if (PowerOfTwo <= 0)
        {
            return 0;
        }

        var bits = 0;
        while ((PowerOfTwo & (1 << bits)) == 0)
        {
            bits++;
        }

        return bits;
    }

    /// <summary>
    /// Shifts the low bits out of index and into the result, so with 3 bits 3 (011) becomes 6
    /// (110).
    /// </summary>
    public static int ReverseBits(int index, int NumBits)
    {
        var reversed = 0;
        for (var i = 0; i < NumBits; i++)
        {
            reversed = (reversed << 1) | (index & 1);
            index >>= 1;
        }

        return reversed;
    }

    /// <summary>
    /// The result is a fraction of the sampling rate, negative in the upper half: of 8 samples,
    /// index 2 gives 0.25, 4 gives 0.5 and 6 gives -0.25.
    /// </summary>
    public static double IndexToFrequency(int Index, int NumSamples)
    {
        if (Index >= NumSamples)
        {
            return 0;
        }

        return Index <= NumSamples / 2 ? (double)Index / NumSamples : -(double)(NumSamples - Index) / NumSamples;
    }

    /// <summary>The transform into the output arrays; every array must hold <paramref name="NumSamples"/> values.</summary>
    public static void Compute(int NumSamples, float[]? pRealIn, float[]? pImagIn, float[]? pRealOut, float[]? pImagOut, bool bInverseTransform)
    {
        if (pRealIn == null || pRealOut == null || pImagOut == null)
        {
            throw new ArgumentException("Invalid argument");
        }

        if (!IsPowerOfTwo(NumSamples))
        {
            throw new ArgumentException("Number of samples must be power of 2");
        }

        if (pRealIn.Length < NumSamples || pRealOut.Length < NumSamples || pImagOut.Length < NumSamples || (pImagIn != null && pImagIn.Length < NumSamples))
        {
            throw new ArgumentException("Invalid argument");
        }

        var bits = NumberOfBitsNeeded(NumSamples);
        for (var i = 0; i < NumSamples; i++)
        {
            // The butterflies below need their input in bit-reversed order. Inputs and outputs
            // must be different arrays, or this copy would overwrite samples it has yet to read.
            var j = ReverseBits(i, bits);
            pRealOut[j] = pRealIn[i];
            pImagOut[j] = pImagIn == null ? 0 : pImagIn[i];
        }

        // The forward transform turns by a positive angle, e^(+2πi/N), and the inverse by the
        // negative one.
        var angle = bInverseTransform ? -2 * DDC_PI : 2 * DDC_PI;
        var blockEnd = 1;
        for (var blockSize = 2; blockSize <= NumSamples; blockSize <<= 1)
        {
            var delta = angle / blockSize;
            var sm2 = Math.Sin(-2 * delta);
            var sm1 = Math.Sin(-delta);
            var cm2 = Math.Cos(-2 * delta);
            var cm1 = Math.Cos(-delta);
            var w = 2 * cm1;
            for (var i = 0; i < NumSamples; i += blockSize)
            {
                // Seeds for cos(nδ) = 2cos(δ)cos((n-1)δ) - cos((n-2)δ), and the same for sine.
                // They stand for n = -2 and -1, so the first step yields 1 and 0.
                double ar2 = cm2, ar1 = cm1, ai2 = sm2, ai1 = sm1;
                for (int j = i, n = 0; n < blockEnd; j++, n++)
                {
                    var ar0 = w * ar1 - ar2;
                    ar2 = ar1;
                    ar1 = ar0;
                    var ai0 = w * ai1 - ai2;
                    ai2 = ai1;
                    ai1 = ai0;
                    var k = j + blockEnd;
                    var tr = ar0 * pRealOut[k] - ai0 * pImagOut[k];
                    var ti = ar0 * pImagOut[k] + ai0 * pRealOut[k];
                    // The lower half is written first because it needs the old values at j, which
                    // the next two lines replace.
                    pRealOut[k] = (float)(pRealOut[j] - tr);
                    pImagOut[k] = (float)(pImagOut[j] - ti);
                    pRealOut[j] = (float)(pRealOut[j] + tr);
                    pImagOut[j] = (float)(pImagOut[j] + ti);
                }
            }

            blockEnd = blockSize;
        }

        // Dividing by the count makes a forward and then an inverse transform return the input,
        // within rounding.
        if (bInverseTransform)
        {
            for (var i = 0; i < NumSamples; i++)
            {
                pRealOut[i] /= NumSamples;
                pImagOut[i] /= NumSamples;
            }
        }
    }

    public static void Norm(int NumSamples, float[]? pReal, float[]? pImag, float[]? pAmpl)
    {
        if (pReal == null || pImag == null || pAmpl == null || NumSamples < 0 || pReal.Length < NumSamples || pImag.Length < NumSamples || pAmpl.Length < NumSamples)
        {
            throw new ArgumentException("Invalid argument");
        }

        for (var i = 0; i < NumSamples; i++)
        {
            // This is the squared magnitude, with no root taken: 3 and 4 give 25. The order of the
            // bins, and so the peak, stays the same.
            pAmpl[i] = pReal[i] * pReal[i] + pImag[i] * pImag[i];
        }
    }

    /// <summary>The frequency of the largest amplitude from <paramref name="min"/> to <paramref name="max"/> (0: half the samples), held inside the array.</summary>
    public static double PeakFrequency(int NumSamples, float[]? pAmpl, double samplingRate, out int index, int min = 0, int max = 0)
    {
        if (pAmpl == null || NumSamples <= 0)
        {
            throw new ArgumentException("Invalid argument");
        }

        if (max == 0)
        {
            max = NumSamples / 2;
        }

        min = Math.Max(min, 0);
        max = Math.Min(max, Math.Min(NumSamples, pAmpl.Length) - 1);
        var best = -1;
        var bestValue = 0f;
        for (var i = min; i <= max; i++)
        {
            // The first bin is taken whatever its value; after that only a larger one wins, so the
            // lowest index is kept on a tie.
            if (best < 0 || pAmpl[i] > bestValue)
            {
                best = i;
                bestValue = pAmpl[i];
            }
        }

        index = Math.Max(best, 0);
        // Bin 10 of 1,024 at 48,000 Hz gives 468.75 Hz. An empty range leaves best at -1, so index
        // is 0 and the result negative.
        return best * samplingRate / NumSamples;
    }
}
#pragma warning restore IDE1006
