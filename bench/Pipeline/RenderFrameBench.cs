using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;
using Engine.Pipeline.Forward;

namespace Bench.Pipeline;

/// <summary>
/// CPU cost per renderer of one frame's cull + sort + submit over 10,000 mesh renderers (eight materials, a quarter
/// of them transparent, some outside the view) on the recording device, against the reference: a naive frame that
/// culls with a LINQ query and sorts with OrderBy before submitting the same draws.
/// Goal: at most 1 µs per renderer (the reported mean is per renderer) and nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBench
{
    private const int Count = 10_000;
    private readonly RecordingDevice m_device = new(1280, 720);
    private HeadlessHost m_host = null!;
    private Camera m_camera = null!;
    private MeshRenderer[] m_renderers = [];
    private Mesh m_mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        m_host.MakeProcessDefault();
        Engine.Core.Log.EchoToConsole = false;
        Screen.SetSize(1280, 720);
        GraphicsSettings.DefaultRenderPipeline = new ForwardPipelineAsset { SupportsMainLightShadows = false };
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 20f, -60f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        m_camera = cameraObject.AddComponent<Camera>();
        m_camera.FarClipPlane = 500f;
        var mesh = m_mesh = Primitives.Cube();
        var materials = new Material[8];
        for (var i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material(BuiltinShaders.Lit) { Name = "m" + i, RenderQueue = i < 6 ? 2000 : 3000 };
        }

        m_renderers = new MeshRenderer[Count];
        for (var i = 0; i < Count; i++)
        {
            var obj = new SceneObject("r" + i);
            obj.Transform.Position = new Vector3((i % 100 - 50) * 2f, 0f, (i / 100 - 50) * 2f);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = materials[i % materials.Length];
            m_renderers[i] = renderer;
        }

        // Warm-up frames grow every reused list to its steady size.
        for (var i = 0; i < 3; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Count, Description = "naive cull (LINQ) + OrderBy + submit, per renderer")]
    public void NaiveFrame()
    {
        m_device.Clear();
        var eye = m_camera.Transform.Position;
        var viewProjection = m_camera.ProjectionMatrix * m_camera.WorldToCameraMatrix;
        var visible = m_renderers
            .Where(r => r.IsActiveAndEnabled && m_camera.SeesLayer(r.Layer) && InView(viewProjection, r.Bounds.Center))
            .Select(r => (Renderer: r, Material: r.SharedMaterial!, Distance: (r.Bounds.Center - eye).SqrMagnitude))
            .ToList();
        foreach (var draw in visible.Where(d => d.Material.RenderQueue <= 2500).OrderBy(d => d.Material.RenderQueue).ThenBy(d => d.Distance))
        {
            m_device.DrawMesh(m_mesh, 0, draw.Renderer.Transform.LocalToWorldMatrix, draw.Material, 0, null);
        }

        foreach (var draw in visible.Where(d => d.Material.RenderQueue > 2500).OrderBy(d => d.Material.RenderQueue).ThenByDescending(d => d.Distance))
        {
            m_device.DrawMesh(m_mesh, 0, draw.Renderer.Transform.LocalToWorldMatrix, draw.Material, 0, null);
        }
    }

    [Benchmark(OperationsPerInvoke = Count, Description = "pipeline frame: cull + sort + submit, per renderer")]
    public void Frame()
    {
        m_device.Clear();
        RenderPipelineManager.RenderFrame(m_device);
    }

    private static bool InView(in Matrix4x4 viewProjection, Vector3 p)
    {
        var clip = viewProjection * new Vector4(p.X, p.Y, p.Z, 1f);
        return clip.W > 0 && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;
    }
}
