using Base;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Math;
using Engine.Pipeline;
using Engine.Tests.Graphics;
using QK.Pipeline;

namespace Client.Tests.Render;

/// <summary>The game's pipeline and features on real GL, read back by pixels.</summary>
[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed class PipelineFeatureRenderingTests
{
    private readonly GLThread m_gl;

    public PipelineFeatureRenderingTests(GLThread gl) => m_gl = gl;

    private static QKRenderPipelineAsset NewPipeline(params RendererFeature[] features)
    {
        PipelineShaders.Register();
        var asset = new QKRenderPipelineAsset { Name = "Game pipeline", SupportsHdr = false };
        asset.RendererDataList[0].Features.AddRange(features);
        GraphicsSettings.DefaultRenderPipeline = asset;
        return asset;
    }

    private static (int X, int Y) ToPixel(Camera camera, Vector3 world)
    {
        var clip = camera.ProjectionMatrix * camera.WorldToCameraMatrix * new Vector4(world.X, world.Y, world.Z, 1f);
        return ((int)((clip.X / clip.W * 0.5f + 0.5f) * camera.PixelWidth), (int)((clip.Y / clip.W * 0.5f + 0.5f) * camera.PixelHeight));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ReflectionShowsTheCubeAtItsMirroredPointOnlyWhileTheFloorDemandsIt(bool singlePass, bool demanded)
    {
        var (mirrored, floor, onUiCamera) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(96, 96);
            var sspr = new MobileSSPRRendererFeature { Name = "SSPR" };
            sspr.Settings.PassEvent = RenderPassEvent.BeforeRenderingTransparents;
            sspr.Settings.EnablePerPlatformAutoSafeGuard = false;
            sspr.Settings.ShouldRemoveFlickerFinalControl = !singlePass;
            sspr.Settings.ApplyFillHoleFix = true;
            sspr.Settings.FadeOutScreenBorderWidthHorizontal = 0.01f;
            sspr.Settings.FadeOutScreenBorderWidthVerticle = 0.01f;
            NewPipeline(new DefaultDepthTexture { Name = "Depth" }, new DefaultOpaqueTexture { Name = "Opaque" }, sspr);
            RendererFeatureCenter.GetInstance();
            var camera = RenderScene.AddCamera("Main");
            camera.Transform.Position = new Vector3(0f, 1.5f, -4f);
            camera.Transform.LookAt(new Vector3(0f, 0.2f, 0f));
            var cube = RenderScene.AddQuad("Cube", new Vector3(0f, 0.75f, 0f), new Color(1f, 0f, 0f, 1f));
            cube.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Cube();
            cube.SceneObject.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            var floorObject = new SceneObject("Floor");
            floorObject.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(20f);
            var floorMaterial = new Material(Shader.Find("MobileSSPR")!);
            floorMaterial.SetColor("_BaseColor", new Color(0.2f, 0.2f, 0.2f, 1f));
            floorObject.AddComponent<MeshRenderer>().SharedMaterial = floorMaterial;
            if (demanded)
            {
                floorObject.AddComponent<RenderFeatureDemand>().renderFeatures = ["Depth", "Opaque", "SSPR"];
            }

            host.Step(1.0 / 30);
            host.Step(1.0 / 30);
            var m = ToPixel(camera, new Vector3(0f, -0.6f, 0f));
            var f = ToPixel(camera, new Vector3(1.8f, 0f, 0.5f));
            return (host.PixelAt(m.X, m.Y), host.PixelAt(f.X, f.Y), 0);
        });

        if (demanded)
        {
            Assert.True(mirrored.R > 150 && mirrored.G < 110, $"mirrored cube point reads {mirrored}");
        }
        else
        {
            Assert.True(mirrored.R < 130 && Math.Abs(mirrored.R - mirrored.G) < 8, $"without demand the floor stays plain, reads {mirrored}");
        }

        Assert.True(Math.Abs(floor.R - floor.G) < 8, $"floor away from the cube reads {floor}");
        _ = onUiCamera;
    }

    [Theory]
    [InlineData(true, 128)]
    [InlineData(false, 188)]
    public void OverlayQuadOfHalfGreyReadsAsGammaValueStraightAndAsEncodedLinearValueThroughTheStack(bool gammaSpace, int expected)
    {
        var pixel = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(64, 64);
            NewPipeline();
            var baseCamera = RenderScene.AddCamera("Base");
            var overlay = RenderScene.AddCamera("UI", CameraRenderType.Overlay, depth: 1);
            overlay.SceneObject.AddComponent<QKExtraCameraData>().gammaSpace = gammaSpace;
            baseCamera.GetComponent<PipelineCameraData>()!.CameraStack.Add(overlay);
            overlay.CullingMask = 1 << 5;
            baseCamera.CullingMask = 1;
            var quad = RenderScene.AddQuad("Panel", Vector3.Zero, new Color(0.5f, 0.5f, 0.5f, 1f), scale: 10f, queue: RenderQueueRange.Transparent);
            quad.SceneObject.Layer = 5;
            host.Step(1.0 / 30);
            return host.PixelAt(32, 32);
        });

        Assert.InRange(pixel.R, expected - 2, expected + 2);
    }
}
