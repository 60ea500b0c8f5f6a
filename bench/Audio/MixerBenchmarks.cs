using BenchmarkDotNet.Attributes;
using Engine.Audio;

namespace Bench.Audio;

/// <summary>
/// One second of 48 kHz stereo mixed from 1, 16 or 64 voices in 1024-frame blocks, beside a plain loop that scales
/// and sums the same voices into the same blocks, interpolating linearly when the voices are resampled (the baseline;
/// goal: at most 1.5 times its time, 2.5 times when every voice is resampled). Allocations are per second of audio; the mixer's goal is none.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Rate = 48000;
    private const int Block = 1024;

    private readonly float[] m_block = new float[Block * 2];
    private ManualOutput m_output = null!;
    private float[][] m_sources = [];
    private double[] m_cursors = [];

    [Params(1, 16, 64)]
    public int Voices { get; set; }

    [Params(false, true)]
    public bool Resampled { get; set; }

    private double Step => Resampled ? 44100.0 / Rate : 1;

    [GlobalSetup]
    public void Setup()
    {
        m_output = new ManualOutput();
        var core = new CoreSystem(m_output, Voices);
        core.SetDspBufferSize(Block, 4);
        core.Init();
        var group = core.CreateChannelGroup("sfx", null);
        m_sources = [.. Enumerable.Range(0, Voices).Select(v => WavWriter.Sine(200 + v * 10, 30, Rate))];
        m_cursors = new double[Voices];
        foreach (var source in m_sources)
        {
            var sound = core.CreateSound(new DecodedAudio(source, 1, Resampled ? 44100 : Rate, 16), OpenMode.LoopNormal);
            core.PlaySound(sound, group, false, out var channel);
            channel!.SetVolume(0.5f);
        }
    }

    [Benchmark(Baseline = true)]
    public float GainAndSum()
    {
        var step = Step;
        for (var done = 0; done < Rate; done += Block)
        {
            Array.Clear(m_block);
            for (var v = 0; v < m_sources.Length; v++)
            {
                var source = m_sources[v];
                if (!Resampled)
                {
                    var at = (int)m_cursors[v];
                    for (var f = 0; f < Block; f++)
                    {
                        var s = source[at] * 0.5f;
                        m_block[f * 2] += s;
                        m_block[f * 2 + 1] += s;
                        at = at + 1 < source.Length ? at + 1 : 0;
                    }

                    m_cursors[v] = at;
                    continue;
                }

                var cursor = m_cursors[v];
                for (var f = 0; f < Block; f++)
                {
                    var index = (int)cursor;
                    var next = index + 1 < source.Length ? index + 1 : 0;
                    var fraction = (float)(cursor - index);
                    var s = (source[index] + (source[next] - source[index]) * fraction) * 0.5f;
                    m_block[f * 2] += s;
                    m_block[f * 2 + 1] += s;
                    cursor += step;
                    if (cursor >= source.Length)
                    {
                        cursor -= source.Length;
                    }
                }

                m_cursors[v] = cursor;
            }
        }

        return m_block[0];
    }

    [Benchmark]
    public float Mixer()
    {
        for (var done = 0; done < Rate; done += Block)
        {
            m_output.Pull(m_block);
        }

        return m_block[0];
    }
}
