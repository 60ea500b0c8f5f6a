using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Pipeline.Forward;
using QK.Pipeline;

namespace Bench.Render;

/// <summary>
/// Whole frames on real OpenGL at 640×360 (see <see cref="GpuFrameBench"/>): the stock forward frame (the reference)
/// against the game's pipeline with one feature switched on; the ratio column is what that feature costs.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class GpuFeatureBench
{
    private OffscreenHost m_host = null!;
    private ForwardPipelineAsset m_plain = null!;
    private QKRenderPipelineAsset m_one = null!;

    [ParamsAllValues]
    public GpuBenchFeatures.Feature With { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new OffscreenHost(640, 360);
        m_host.MakeProcessDefault();
        Log.EchoToConsole = false;
        PipelineShaders.Register();
        m_plain = new ForwardPipelineAsset { ShadowCascadeCount = 4 };
        m_one = GpuBenchFeatures.Featured(With);
        GpuBenchFeatures.BuildScene();
        GpuBenchFeatures.Frame(m_host, m_plain);
        GpuBenchFeatures.Frame(m_host, m_one);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true, Description = "stock forward frame")]
    public void Plain() => GpuBenchFeatures.Frame(m_host, m_plain);

    [Benchmark(Description = "game pipeline, one feature")]
    public void OneFeature() => GpuBenchFeatures.Frame(m_host, m_one);
}
