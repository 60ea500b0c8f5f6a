using Base;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;
using Engine.Pipeline.Forward;
using QK.Pipeline;

namespace Bench.Pipeline;

/// <summary>
/// CPU cost of one frame of a lit scene (400 cubes, shadows in four cascades) on the recording device: the stock
/// forward pipeline (the reference), the game's pipeline without features, with every feature switched on by
/// demand, and with the shadow cascades interleaved one a frame. Goals: no features ≤ 1.05× the reference, all
/// features ≤ 2×, nothing allocated per frame; the interleaved frame shows what rendering one cascade a frame saves.
/// </summary>
[MemoryDiagnoser]
public class GamePipelineFrameBench
{
    private readonly RecordingDevice m_device = new(640, 360);
    private HeadlessHost m_host = null!;
    private ForwardPipelineAsset m_plain = null!;
    private QKRenderPipelineAsset m_bare = null!;
    private QKRenderPipelineAsset m_featured = null!;

    [GlobalSetup(Targets = [nameof(Plain), nameof(NoFeatures), nameof(AllFeatures)])]
    public void Setup()
    {
        m_host = new HeadlessHost();
        m_host.MakeProcessDefault();
        Engine.Core.Log.EchoToConsole = false;
        Screen.SetSize(640, 360);
        PipelineShaders.Register();
        m_plain = new ForwardPipelineAsset { ShadowCascadeCount = 4 };
        m_bare = new QKRenderPipelineAsset { ShadowCascadeCount = 4 };
        m_featured = new QKRenderPipelineAsset { ShadowCascadeCount = 4 };
        m_featured.RendererDataList[0].Features.AddRange(
        [
            new DefaultDepthTexture { Name = "Depth" }, new DefaultOpaqueTexture { Name = "Opaque" },
            new MobileSSPRRendererFeature { Name = "SSPR" }, new GrabPassRendererFeature { Name = "Grab" },
            new RadialLightRendererFeature { Name = "Radial" }, new ScreenColorRenderFeature { Name = "ScreenColor" },
            new RTRoleShadow { Name = "RoleShadow" }, new QKTransparentZAndDecalLight { Name = "Decal" },
        ]);
        PipelineBenchScene.Build();
        m_host.Step();
        foreach (var asset in new ForwardPipelineAsset[] { m_plain, m_bare, m_featured })
        {
            Render(asset);
            Render(asset);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                Render(asset);
            }

            Console.WriteLine($"// {asset.GetType().Name} with {asset.RendererDataList[0].Features.Count} features: {(GC.GetAllocatedBytesForCurrentThread() - before) / 100.0} B allocated a frame");
        }
    }

    /// <summary>The same scene with the pattern set once: every measured frame renders one cascade.</summary>
    [GlobalSetup(Target = nameof(Interleaved))]
    public void SetupInterleaved()
    {
        Setup();
        QKMainLightShadowCasterPass.SetInterleave([1, 2, 4, 8]);
        Render(m_bare);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true, Description = "stock forward frame")]
    public void Plain() => Render(m_plain);

    [Benchmark(Description = "game pipeline frame, no features")]
    public void NoFeatures() => Render(m_bare);

    [Benchmark(Description = "game pipeline frame, every feature demanded")]
    public void AllFeatures() => Render(m_featured);

    [Benchmark(Description = "game pipeline frame, cascades interleaved {1,2,4,8}")]
    public void Interleaved() => Render(m_bare);

    private void Render(ForwardPipelineAsset asset)
    {
        GraphicsSettings.DefaultRenderPipeline = asset;
        m_device.Clear();
        RenderPipelineManager.RenderFrame(m_device);
    }
}
