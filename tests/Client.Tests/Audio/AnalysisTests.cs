/*
 * Checks the numeric side of the audio code against signals whose answer can be worked out by
 * hand. The FFT cases cover the bit helpers, a round trip and the refusals; the spectrum cases
 * feed sines that fall exactly on bins and read back meters and keys; the delay cases feed bursts
 * and read the time between them. Harmonics and Bursts build those signals, and Halfway finds a
 * frequency that ties between two keys. An analyser keeps the result of its last accepted block,
 * so the order of calls within a test matters.
 */
namespace Client.Tests.Audio;

/// <summary>The FFT helpers, the key analyser and the delay analyser on blocks built for each case.</summary>
public sealed class AnalysisTests
{
    [Theory]
    [InlineData(0, false, 0, 0)]
    [InlineData(1, true, 1, 0)]
    [InlineData(12, false, 16, 2)]
    [InlineData(1024, true, 1024, 10)]
    [InlineData(1025, false, 2048, 0)]
    public void BitHelpers(int x, bool power, int next, int bits)
    {
        Assert.Equal(power, FFT.IsPowerOfTwo(x));
        Assert.Equal(next, FFT.NextPowerOfTwo(x));
        Assert.Equal(bits, FFT.NumberOfBitsNeeded(x));
    }

    [Fact]
    public void IndexAndBitReversal()
    {
        // Bins past the middle stand for negative frequencies: 5 of 8 gives (5 - 8) / 8 = -0.375,
        // and index 8, one past the end, gives 0.
        Assert.Equal(0.375, FFT.IndexToFrequency(3, 8));
        Assert.Equal(-0.375, FFT.IndexToFrequency(5, 8));
        Assert.Equal(0, FFT.IndexToFrequency(8, 8));
        Assert.Equal(0b110, FFT.ReverseBits(0b011, 3));
        Assert.Equal(0, FFT.ReverseBits(5, 0));
    }

    [Fact]
    public void TheTransformAndItsInverseReturnTheInput()
    {
        var input = Enumerable.Range(0, 256).Select(i => (float)Math.Sin(i * 0.3) + (i % 7) * 0.1f).ToArray();
        float[] re = new float[256], im = new float[256], backRe = new float[256], backIm = new float[256];
        // The imaginary input may be null for a real signal. The inverse result is compared with
        // the input unscaled, so the division by 256 has to happen inside the inverse transform.
        FFT.Compute(256, input, null, re, im, false);
        FFT.Compute(256, re, im, backRe, backIm, true);

        Assert.All(Enumerable.Range(0, 256), i => Assert.Equal(input[i], backRe[i], 1e-4f));
        Assert.All(backIm, v => Assert.Equal(0, v, 1e-4f));
        var power = new float[256];
        FFT.Norm(256, re, im, power);
        Assert.Equal(re[5] * re[5] + im[5] * im[5], power[5]);
    }

    [Fact]
    public void BadArgumentsAreRefusedWithTheirMessages()
    {
        var a = new float[8];
        Assert.Equal("Invalid argument", Assert.Throws<ArgumentException>(() => FFT.Compute(8, null, null, a, a, false)).Message);
        Assert.Equal("Number of samples must be power of 2", Assert.Throws<ArgumentException>(() => FFT.Compute(6, a, null, a, a, false)).Message);
        // 16 is a power of two but more than the 8 values the arrays hold, so the length check
        // answers here and not the power check.
        Assert.Equal("Invalid argument", Assert.Throws<ArgumentException>(() => FFT.Compute(16, a, null, a, a, false)).Message);
        Assert.Equal("Invalid argument", Assert.Throws<ArgumentException>(() => FFT.Norm(8, a, null, a)).Message);
        Assert.Equal("Invalid argument", Assert.Throws<ArgumentException>(() => new SpectrumAnalyzer(0, 1024, 0, 0)).Message);
        // The last two arguments bound the band, and a lower bound of 5000 above an upper bound of
        // 100 is refused.
        Assert.Equal("Invalid argument", Assert.Throws<ArgumentException>(() => new SpectrumAnalyzer(48000, 1024, 5000, 100)).Message);
    }

    [Fact]
    public void PeakFrequencyTakesTheFirstLargestInItsRange()
    {
        float[] ampl = [0, 3, 9, 9, 1, 0, 0, 0];
        // Bins 2 and 3 both hold 9 and the lower one wins; a bin is 800 / 8 = 100 Hz wide, so the
        // answer is 200. Bounds of 0 and 0 search the whole range.
        Assert.Equal(2 * 800.0 / 8, FFT.PeakFrequency(8, ampl, 800, out var index, 0, 0));
        Assert.Equal(2, index);
        Assert.Equal(4 * 100.0, FFT.PeakFrequency(8, ampl, 800, out index, 4, 4));
        // A reversed range gives -100 and resets the index to 0, so the index alone does not tell
        // a failure from a peak in bin 0.
        Assert.Equal(-100, FFT.PeakFrequency(8, ampl, 800, out index, 5, 2));
        Assert.Equal(0, index);
        // An upper bound past the array must not read beyond it; bins 5 to 7 are all 0, so the
        // first of them is returned.
        Assert.Equal(5 * 100.0, FFT.PeakFrequency(8, ampl, 800, out _, 5, 99));
    }

    [Fact]
    public void TheKeyTableAndFrequencyToKey()
    {
        var keys = SpectrumAnalyzer.KeyFrequencys;
        var analyzer = new SpectrumAnalyzer(48000, 1000, 100, 5000);

        Assert.Equal(121, keys.Count);
        Assert.Equal(27.5625f, keys[0]);
        // Twelve keys make an octave, so key 48 lies four octaves above key 0: 27.5625 * 16 = 441.
        // Key 120 is ten octaves up, at 28224.
        Assert.Equal(441f, keys[48]);
        Assert.Equal(28224f, keys[120], 0.01f);
        Assert.Equal(48, analyzer.FrequencyToKeyIndex(441));
        Assert.Equal(0, analyzer.FrequencyToKeyIndex(27.5f));
        Assert.Equal(-1, analyzer.FrequencyToKeyIndex(0));
        // 24000 is half the sample rate and is refused like 0, whereas 27.5, just under the lowest
        // key, still maps to key 0.
        Assert.Equal(-1, analyzer.FrequencyToKeyIndex(24000));
        // On an exact tie the lower key must win. First throws if none of the 60 pairs has a float
        // at equal distance, so the check cannot pass unexercised.
        var tie = Enumerable.Range(0, 60).First(i => Halfway(keys[i], keys[i + 1]) > 0);
        Assert.Equal(tie, analyzer.FrequencyToKeyIndex(Halfway(keys[tie], keys[tie + 1])));
    }

    [Fact]
    public void TheMeterCoversItsBandAndIgnoresBlocksOfAnotherLength()
    {
        var analyzer = new SpectrumAnalyzer(48000, 1000, 100, 5000);
        // The size of 1000 is rounded up to 1024, which makes a bin 46.875 Hz wide. The band from
        // 100 Hz starts at bin 2, so meter 18 shows bin 20.
        Assert.Equal(104, analyzer.MeterDatas.Length);
        Assert.Equal(2 * 48000f / 1024, analyzer.GetMeterIndexFrequency(0));

        analyzer.ComputeFFT(Harmonics(1024, 20, 40), 1024);
        var meter = analyzer.MeterDatas.ToArray();
        // A block of 512 does not match the analyser's 1024 and must leave the earlier meters as
        // they were.
        analyzer.ComputeFFT(new float[512], 512);
        Assert.Equal(meter, analyzer.MeterDatas);
        // A sine of amplitude 0.25 on a bin has magnitude 0.25 * 512 = 128, hence power 16384 and
        // a level of about 84.3.
        var level = (float)(20 * Math.Log10(Math.Pow(0.25 * 512, 2)));
        Assert.Equal(level, meter[18], 0.01f);
        Assert.Equal(0, analyzer.GetAverageValue(2000, 1000));
        // Three meters fall in this range and only bin 20 among them is loud, which gives a third
        // of its level.
        Assert.Equal(level / 3, analyzer.GetAverageValue(19 * 46.875f, 22 * 46.875f), 0.01f);

        analyzer.ComputeFFT(new float[1024], 1024);
        Assert.All(analyzer.MeterDatas, v => Assert.Equal(0, v));
        Assert.Equal(0, analyzer.GetKeyFrequency());
    }

    [Theory]
    [InlineData(20)]
    [InlineData(25)]
    [InlineData(40)]
    public void HarmonicsOfAFundamentalGiveItsKey(int bin)
    {
        var analyzer = new SpectrumAnalyzer(44100, 2048, 0, 0);
        // The four partials are equally strong, so the largest bin alone cannot decide; the shared
        // fundamental has to be found. Bin 20 is about 430.7 Hz.
        analyzer.ComputeFFT(Harmonics(2048, bin, bin * 2, bin * 3, bin * 4), 2048);

        Assert.Equal(bin * 44100f / 2048, analyzer.GetKeyFrequency(), 0.01f);
        Assert.Equal(analyzer.FrequencyToKeyIndex(bin * 44100f / 2048), analyzer.GetKeyIndex());
    }

    [Fact]
    public void ASinglePeakGivesItsOwnFrequency()
    {
        var analyzer = new SpectrumAnalyzer(44100, 2048, 0, 0);
        analyzer.ComputeFFT(Harmonics(2048, 100), 2048);
        Assert.Equal(100 * 44100f / 2048, analyzer.GetKeyFrequency(), 0.01f);
    }

    [Theory]
    [InlineData(new[] { 10, 11, 12 }, new[] { 50, 51, 52, 53 }, 11, 52, 5, 205)]
    [InlineData(new[] { 10 }, new[] { 52 }, 10, 52, 5, 210)]
    public void TwoRunsGiveTheTimeBetweenTheirLoudestWindows(int[] first, int[] second, int loudFirst, int loudSecond, int ms, int delay)
    {
        var analyser = new DelayAnalyser(ms, 0.1f);
        analyser.Init(48000);
        // A 5 ms window is 240 samples at 48000. The loudest windows are 11 and 52 in the first
        // row, so the delay is (52 - 11) * 5 = 205 ms, not the distance between the run starts.
        analyser.ProcessBuffer(Bursts(240, 60, first.Select(w => (w, w == loudFirst ? 0.9f : 0.5f)).Concat(second.Select(w => (w, w == loudSecond ? 0.9f : 0.5f)))), 240 * 60);
        Assert.Equal(delay, analyser.GetDelay());
    }

    [Fact]
    public void OneRunThreeRunsSilenceAndGapsOfOneWindow()
    {
        var analyser = new DelayAnalyser(5, 0.1f);
        analyser.Init(48000);
        float[] Loud(params int[] windows) => Bursts(240, 40, windows.Select(w => (w, 0.5f)));

        // One analyser takes all the buffers, so each answer must come from the latest one. One
        // run or silence gives -1, and three runs give -2.
        analyser.ProcessBuffer(Loud(3, 4, 5), 240 * 40);
        Assert.Equal(-1, analyser.GetDelay());
        analyser.ProcessBuffer(Loud(3, 10, 20), 240 * 40);
        Assert.Equal(-2, analyser.GetDelay());
        analyser.ProcessBuffer(new float[240 * 40], 240 * 40);
        Assert.Equal(-1, analyser.GetDelay());
        // A single quiet window is enough to split two runs: windows 3 and 5 are 2 * 5 = 10 ms
        // apart.
        analyser.ProcessBuffer(Loud(3, 5), 240 * 40);
        Assert.Equal(10, analyser.GetDelay());
        analyser.ProcessBuffer(Loud(1, 5, 2, 6), 240 * 40);
        Assert.Equal(20, analyser.GetDelay());
    }

    [Theory]
    [InlineData(2000)]
    [InlineData(0)]
    [InlineData(-5)]
    public void WindowsThatCannotCloseAreRefused(int ms)
    {
        var analyser = new DelayAnalyser(ms, 0.1f);
        analyser.Init(48000);
        // The count of 100 exceeds the 10 samples passed, so an analyser that did not initialise
        // must return before it touches the buffer.
        analyser.ProcessBuffer(new float[10], 100);

        Assert.False(analyser.Inited);
        Assert.Equal(-1, analyser.GetDelay());
    }

    /// <summary>A frequency whose single-precision distance to both keys is the same, or 0 when no float lies there.</summary>
    private static float Halfway(float low, float high)
    {
        // Starts two floats below the midpoint, because rounding can shift the exact tie, and
        // moves up one representable value at a time.
        for (var f = MathF.BitDecrement(MathF.BitDecrement((low + high) / 2)); f < high; f = MathF.BitIncrement(f))
        {
            if (Math.Abs(low - f) == Math.Abs(high - f))
            {
                return f;
            }
        }

        return 0;
    }

    /// <summary>Sines exactly on the given bins, so each shows in one bin only.</summary>
    private static float[] Harmonics(int n, params int[] bins) =>
        [.. Enumerable.Range(0, n).Select(i => bins.Sum(b => 0.25f * (float)Math.Sin(2 * Math.PI * b * i / n)))];

    private static float[] Bursts(int window, int windows, IEnumerable<(int Window, float Level)> loud)
    {
        var samples = new float[window * windows];
        foreach (var (w, level) in loud)
        {
            // Every second sample stays 0, so a window peaks at its level while its mean is half
            // of that.
            for (var i = 0; i < window; i += 2)
            {
                samples[w * window + i] = level;
            }
        }

        return samples;
    }
}
