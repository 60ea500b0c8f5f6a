using BenchmarkDotNet.Attributes;

namespace Bench.Audio;

/// <summary>
/// The key of 24 sung notes (2048-sample blocks of a fundamental and three overtones at 44.1 kHz): the meter alone
/// (the baseline) beside the meter with key detection. Goal: at most 1.2 times the baseline's time.
/// </summary>
[MemoryDiagnoser]
public class KeyAnalysisBenchmarks
{
    private const int Size = 2048;
    private readonly SpectrumAnalyzer m_analyzer = new(44100, Size, 0, 0);
    private float[][] m_notes = [];

    [GlobalSetup]
    public void Setup() =>
        m_notes = [.. Enumerable.Range(0, 24).Select(n => 220 * Math.Pow(2, n / 12.0)).Select(hz => Enumerable.Range(0, Size)
            .Select(i => (float)Enumerable.Range(1, 4).Sum(h => 0.25 / h * Math.Sin(2 * Math.PI * hz * h * i / 44100))).ToArray())];

    [Benchmark(Baseline = true)]
    public float ComputeFFT()
    {
        var sum = 0f;
        foreach (var note in m_notes)
        {
            m_analyzer.ComputeFFT(note, Size);
            sum += m_analyzer.MeterDatas[10];
        }

        return sum;
    }

    [Benchmark]
    public int ComputeFFTAndGetKeyIndex()
    {
        var keys = 0;
        foreach (var note in m_notes)
        {
            m_analyzer.ComputeFFT(note, Size);
            keys += m_analyzer.GetKeyIndex();
        }

        return keys;
    }
}
