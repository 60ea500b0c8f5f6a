using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;
using Engine.Pipeline.Forward;

namespace Engine.Tests.Pipeline;

public sealed class RendererDrawingTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly RecordingDevice m_device = new(96, 96);

    public RendererDrawingTests() => Screen.SetSize(96, 96);

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void ExtraMaterialsRedrawTheLastSubMeshAndCullingMaskAndLayersFilter()
    {
        var scene = new TestScene();
        var mesh = Primitives.Cube();
        mesh.SetTriangles(mesh.GetIndices(0)[..6], 1);
        scene.Cube.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        var outline = new Material(BuiltinShaders.Lit) { Name = "Outline" };
        scene.Cube.SharedMaterials = [scene.Cube.SharedMaterial, new Material(BuiltinShaders.Lit) { Name = "Second" }, outline];
        scene.Plane.SceneObject.Layer = 4;
        scene.Camera.CullingMask = ~(1 << 4);
        scene.Sun.Shadows = LightShadows.None;

        RenderPipelineManager.RenderFrame(m_device);

        var draws = m_device.Lines.Where(l => l.StartsWith("DrawMesh")).ToList();
        Assert.Equal(["DrawMesh Cube[0] Cube pass ForwardLit", "DrawMesh Cube[1] Second pass ForwardLit", "DrawMesh Cube[1] Outline pass ForwardLit"], draws);
    }

    [Fact]
    public void MaterialsGivesThisRendererItsOwnCopies()
    {
        var scene = new TestScene();
        var other = TestScene.AddMesh("Other", Primitives.Cube(), Vector3.Zero, Color.White);
        other.SharedMaterial = scene.Cube.SharedMaterial;

        var own = scene.Cube.Material!;
        own.SetColor("_BaseColor", new Color(1, 0, 0, 1));

        Assert.NotSame(own, other.SharedMaterial);
        Assert.Same(own, scene.Cube.SharedMaterial);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f, 1f), other.SharedMaterial!.GetColor("_BaseColor"));
    }

    [Fact]
    public void QualityLevelsPipelineWinsOverTheDefault()
    {
        _ = new TestScene();
        var fallback = new ForwardPipelineAsset { Name = "Default" };
        var perLevel = new ForwardPipelineAsset { Name = "High" };
        GraphicsSettings.DefaultRenderPipeline = fallback;

        RenderPipelineManager.RenderFrame(m_device);
        var first = ((ForwardPipeline)RenderPipelineManager.CurrentPipeline!).Asset;
        QualitySettings.RenderPipeline = perLevel;
        RenderPipelineManager.RenderFrame(m_device);

        Assert.Same(fallback, first);
        Assert.Same(perLevel, ((ForwardPipeline)RenderPipelineManager.CurrentPipeline!).Asset);
    }

    [Fact]
    public void CallbacksHearOnlyAboutRenderersTheCameraSees()
    {
        var scene = new TestScene();
        var behind = TestScene.AddMesh("Behind", Primitives.Cube(), new Vector3(0f, 0f, -20f), Color.White);
        var seen = new List<string>();
        var front = new Callback(seen, "cube");
        var back = new Callback(seen, "behind");
        scene.Cube.AddRenderCallback(front);
        behind.AddRenderCallback(back);
        scene.Sun.Shadows = LightShadows.None;

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal(["cube:Main Camera"], seen);
    }

    [Fact]
    public void PipelineAssetThatFailsToCreateIsReportedOnceAndTheBuiltInDrawsInstead()
    {
        _ = new TestScene();
        GraphicsSettings.DefaultRenderPipeline = new BrokenPipelineAsset { Name = "Unbuildable pipeline" };
        using var log = new LogCapture();

        RenderPipelineManager.RenderFrame(m_device);
        RenderPipelineManager.RenderFrame(m_device);

        Assert.Single(log.Errors, e => e.Contains("Unbuildable pipeline"));
        Assert.Equal(2, m_device.Lines.Count(l => l.StartsWith("DrawMesh Cube[0] Cube pass ForwardLit")));
    }

    private sealed class BrokenPipelineAsset : RenderPipelineAsset
    {
        public override RenderPipeline CreatePipeline() => throw new InvalidOperationException("renderer data missing");
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void PointLightsTheCameraSeesAreSetUpToTheQualityLevelsPixelLightCount(int pixelLights, int expected)
    {
        _ = new TestScene();
        foreach (var (name, position) in new[] { ("Lamp A", new Vector3(1f, 1f, 0f)), ("Lamp B", new Vector3(-1f, 1f, 0f)), ("Lamp behind", new Vector3(0f, 1f, -40f)) })
        {
            var lamp = new SceneObject(name).AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Range = 2f;
            lamp.Transform.Position = position;
        }

        QualitySettings.PixelLightCount = pixelLights;
        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal(expected, ShaderGlobals.GetFloat("_PointLightCount"));
    }

    private sealed class Callback(List<string> seen, string name) : IRenderObjectCallback
    {
        public void OnWillRenderObject(Camera camera) => seen.Add($"{name}:{camera.SceneObject.Name}");
    }
}
