using Bench.Pipeline;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Math;
using Engine.Pipeline;
using Engine.Pipeline.Forward;
using QK.Pipeline;

namespace Bench.Render;

/// <summary>
/// The game's main-light shadow pass alone on real OpenGL (the offscreen host, Mesa's llvmpipe on a machine without a
/// GPU), over the pipeline scene's 400 casters into four cascades of a 1024² atlas: its set-up, the bind and clears
/// of the atlas, the slices' culling and drawing and the receiver constants, the GPU's work waited for. Every cascade
/// every frame ({255}, the reference) against one cascade a frame ({1,2,4,8}, after its first frame).
/// Goal: {1,2,4,8} ≤ 0.4× {255}.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class ShadowPassBench
{
    private const int Width = 640;
    private const int Height = 360;
    private readonly byte[] m_pixel = new byte[4];
    private OffscreenHost m_host = null!;
    private RenderContext m_context = null!;
    private RenderingData m_data = null!;
    private QKMainLightShadowCasterPass m_pass = null!;
    private RenderTexture m_cameraColor = null!;
    private RenderTexture m_probe = null!;

    [GlobalSetup(Target = nameof(EveryCascade))]
    public void SetupEveryCascade() => Setup(null);

    [GlobalSetup(Target = nameof(Interleaved))]
    public void SetupInterleaved() => Setup([1, 2, 4, 8]);

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true, Description = "shadow pass, cascades {255}")]
    public void EveryCascade() => ShadowFrame();

    [Benchmark(Description = "shadow pass, cascades {1,2,4,8}")]
    public void Interleaved() => ShadowFrame();

    private void Setup(int[]? pattern)
    {
        m_host = new OffscreenHost(Width, Height);
        m_host.MakeProcessDefault();
        Log.EchoToConsole = false;
        PipelineShaders.Register();
        var camera = PipelineBenchScene.Build();
        var asset = new QKRenderPipelineAsset { ShadowCascadeCount = 4 };
        m_context = new RenderContext(m_host.Device);
        m_pass = new QKMainLightShadowCasterPass();
        m_cameraColor = new RenderTexture(Width, Height, TextureFormat.RGBA8_SRGB);
        m_probe = new RenderTexture(1, 1, TextureFormat.RGBA8);
        // What the pipeline fills in for this camera under the asset's shadow settings.
        m_data = new RenderingData
        {
            Camera = camera,
            PixelRect = new Rect(0, 0, Width, Height),
            CameraTargetDescriptor = new RenderTextureDescriptor(Width, Height, TextureFormat.RGBA8_SRGB, TextureFormat.Depth24Stencil8),
            MainLight = Light.MainLight,
            SupportsMainLightShadows = true,
            ShadowsEnabled = true,
            ShadowDistance = asset.ShadowDistance,
            ShadowMapResolution = asset.ShadowMapResolution,
            Shadows = new ShadowSettings(4, asset.Cascade4Split, asset.CascadeBorder, asset.ShadowDepthBias, asset.ShadowNormalBias),
        };
        QKMainLightShadowCasterPass.SetInterleave(pattern);
        ShadowFrame();
    }

    /// <summary>
    /// One frame's shadow pass as the renderer runs it for the camera, then a one-pixel read of a target drawn after
    /// it: llvmpipe rasterizes in submission order, so the read returns once the atlas is done.
    /// </summary>
    private void ShadowFrame()
    {
        m_context.BeginCamera(m_data.Camera);
        m_context.SetCameraTargets(m_cameraColor, m_cameraColor);
        m_pass.Setup(m_data);
        m_context.BindPassTarget(m_pass);
        m_pass.Execute(m_context, m_data);
        m_pass.ResetTarget();
        m_context.EndCamera();
        var device = m_host.Device;
        device.SetRenderTarget(m_probe, null, LoadAction.Load, StoreAction.Store);
        device.Clear(true, false, new Color(0, 0, 0, 1));
        device.ReadPixels(m_probe, 0, 0, 1, 1, m_pixel);
    }
}
