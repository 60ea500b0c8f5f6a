using Bench.Pipeline;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Pipeline;
using Engine.Pipeline.Forward;
using QK.Pipeline;

namespace Bench.Render;

/// <summary>
/// Whole frames on real OpenGL (the offscreen host, Mesa's llvmpipe on a machine without a GPU) at 640×360: the
/// pipeline scene through the stock forward pipeline (the reference), the game's pipeline without features and with
/// all of them (each one alone: <see cref="GpuFeatureBench"/>), every frame read back so the GPU's work is inside the time. The floor does the work
/// of the blit features (screen colour, role shadow, grab) straight on the device inside a plain frame, against the
/// same features through the game's passes. The interleaved cascades are measured on the shadow pass alone:
/// <see cref="ShadowPassBench"/>.
/// Goals: no features ≤ 1.05× the reference; the blit features ≤ 1.1× their floor.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class GpuFrameBench
{
    private const int Width = 640;
    private const int Height = 360;
    private OffscreenHost m_host = null!;
    private ForwardPipelineAsset m_plain = null!;
    private ForwardPipelineAsset m_floor = null!;
    private QKRenderPipelineAsset m_bare = null!;
    private QKRenderPipelineAsset m_blits = null!;
    private QKRenderPipelineAsset m_all = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new OffscreenHost(Width, Height);
        m_host.MakeProcessDefault();
        Log.EchoToConsole = false;
        PipelineShaders.Register();
        m_plain = new ForwardPipelineAsset { ShadowCascadeCount = 4 };
        m_floor = new ForwardPipelineAsset { ShadowCascadeCount = 4 };
        m_floor.RendererDataList[0].Features.Add(new PassFeature(new DeviceBlitsPass()));
        m_bare = new QKRenderPipelineAsset { ShadowCascadeCount = 4 };
        m_blits = GpuBenchFeatures.Featured(GpuBenchFeatures.Feature.ScreenColor, GpuBenchFeatures.Feature.RoleShadow, GpuBenchFeatures.Feature.Grab);
        m_all = GpuBenchFeatures.Featured(Enum.GetValues<GpuBenchFeatures.Feature>());
        GpuBenchFeatures.BuildScene();
        foreach (var asset in new ForwardPipelineAsset[] { m_plain, m_floor, m_bare, m_blits, m_all })
        {
            GpuBenchFeatures.Frame(m_host, asset);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true, Description = "stock forward frame")]
    public void Plain() => Frame(m_plain);

    [Benchmark(Description = "game pipeline, no features")]
    public void NoFeatures() => Frame(m_bare);

    [Benchmark(Description = "game pipeline, every feature")]
    public void AllFeatures() => Frame(m_all);

    [Benchmark(Description = "floor: stock frame + the blit features' copies on the device")]
    public void Floor() => Frame(m_floor);

    [Benchmark(Description = "game pipeline, the blit features")]
    public void BlitFeatures() => Frame(m_blits);

    private void Frame(ForwardPipelineAsset asset) => GpuBenchFeatures.Frame(m_host, asset);
}
