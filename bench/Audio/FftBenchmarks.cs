using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Audio;
using MathNet.Numerics;
using MathNet.Numerics.IntegralTransforms;

namespace Bench.Audio;

/// <summary>
/// One forward transform of 2048 or 16384 points: the engine's table-driven FFT and the key analyser's FFT
/// (twiddles by recurrence) beside FftSharp and Math.NET on the same samples. Goals: the engine's at most the faster
/// library's time, the analyser's at most 1.5 times it; neither allocates.
/// </summary>
[MemoryDiagnoser]
public class FftBenchmarks
{
    private float[] m_samples = [];
    private float[] m_re = [];
    private float[] m_im = [];
    private Complex[] m_complex = [];
    private Complex32[] m_complex32 = [];
    private FftTransform m_engine = null!;

    [Params(2048, 16384)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        m_samples = [.. Enumerable.Range(0, Size).Select(_ => (float)(random.NextDouble() * 2 - 1))];
        m_re = new float[Size];
        m_im = new float[Size];
        m_complex = new Complex[Size];
        m_complex32 = new Complex32[Size];
        m_engine = new FftTransform(Size);
        Control.UseManaged();
    }

    [Benchmark(Baseline = true)]
    public double FftSharpForward()
    {
        for (var i = 0; i < Size; i++)
        {
            m_complex[i] = new Complex(m_samples[i], 0);
        }

        FftSharp.FFT.Forward(m_complex);
        return m_complex[1].Real;
    }

    [Benchmark]
    public float MathNetForward()
    {
        for (var i = 0; i < Size; i++)
        {
            m_complex32[i] = new Complex32(m_samples[i], 0);
        }

        Fourier.Forward(m_complex32, FourierOptions.Default);
        return m_complex32[1].Real;
    }

    [Benchmark]
    public float EngineForward()
    {
        m_samples.CopyTo(m_re, 0);
        Array.Clear(m_im);
        m_engine.Forward(m_re, m_im);
        return m_re[1];
    }

    [Benchmark]
    public float AnalyserCompute()
    {
        FFT.Compute(Size, m_samples, null, m_re, m_im, false);
        return m_re[1];
    }
}
