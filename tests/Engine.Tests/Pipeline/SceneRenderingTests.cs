using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Math;
using Engine.Pipeline;
using Engine.Pipeline.Forward;
using Engine.Tests.Graphics;

namespace Engine.Tests.Pipeline;

[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed class SceneRenderingTests
{
    private readonly GLThread m_gl;

    public SceneRenderingTests(GLThread gl)
    {
        m_gl = gl;
        ShaderGlobals.Reset();
        RenderPipelineManager.Reset();
    }

    [Fact]
    public void LitCubeOnPlaneShowsLightShadowAndSky()
    {
        var (top, front, sky, shadowed, sunlit) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(96, 96);
            var scene = new TestScene();
            host.Step(1.0 / 30);
            int Brightness(Vector3 world)
            {
                var (x, y) = scene.ToPixel(world);
                var p = host.PixelAt(x, y);
                return p.R + p.G + p.B;
            }

            var skyPixel = host.PixelAt(48, 92);
            return (Brightness(new Vector3(0f, 1f, 0f)), Brightness(new Vector3(0f, 0.5f, -0.5f)), skyPixel,
                Brightness(new Vector3(-0.3f, 0f, -0.8f)), Brightness(new Vector3(0.9f, 0f, -0.8f)));
        });

        Assert.True(top > front + 100, $"lit top {top} should be much brighter than the shadowed front {front}");
        Assert.InRange(SkyRgb(sky).R, 79, 99);
        Assert.InRange(SkyRgb(sky).G, 139, 159);
        Assert.InRange(SkyRgb(sky).B, 233, 253);
        Assert.True(sunlit > shadowed + 60, $"the plane beside the cube should be darker in its shadow ({shadowed}) than in the sun ({sunlit})");
    }

    [Fact]
    public void FeaturePassAt450PaintsOverOpaquesAndUnderTransparents()
    {
        var (cube, glass) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(96, 96);
            var asset = new ForwardPipelineAsset();
            GraphicsSettings.DefaultRenderPipeline = asset;
            try
            {
                var scene = new TestScene();
                var glass = TestScene.AddMesh("Glass", Primitives.Quad(), new Vector3(1.5f, 1f, -1f), Color.White);
                glass.SharedMaterial = new Material(BuiltinShaders.Unlit) { RenderQueue = RenderQueueRange.Transparent };
                glass.SharedMaterial.SetColor("_Color", new Color(0, 1, 0, 1));
                var paint = new Material(ShaderParser.Parse("paint.shader", PaintShader));
                asset.RendererDataList[0].Features.Add(new RecordingFeature(new RecordingPass("Paint", RenderPassEvent.BeforeRenderingTransparents, paint)));
                host.Step(1.0 / 30);
                var c = scene.ToPixel(new Vector3(0f, 1f, 0f));
                var g = scene.ToPixel(new Vector3(1.5f, 1f, -1f));
                return (host.PixelAt(c.X, c.Y), host.PixelAt(g.X, g.Y));
            }
            finally
            {
                GraphicsSettings.DefaultRenderPipeline = null;
            }
        });

        Assert.Equal((255, 0, 0), (cube.R, cube.G, cube.B));
        Assert.Equal((0, 255, 0), (glass.R, glass.G, glass.B));
    }

    [Fact]
    public void CameraRenderedInsideAnotherCamerasBeginEventLeavesTheOuterFrameUnchanged()
    {
        var (plain, nested, reflected, innerDepth, restored) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(96, 96);
            var scene = new TestScene();
            host.Step(1.0 / 30);
            var plainFrame = host.LastFrame.ToArray();

            var portal = new SceneObject("Portal").AddComponent<Camera>();
            portal.Enabled = false;
            portal.Transform.Position = new Vector3(0f, 10f, 0f);
            portal.Transform.LookAt(Vector3.Zero, Vector3.Forward);
            portal.ClearFlags = CameraClearFlags.SolidColor;
            portal.BackgroundColor = new Color(1f, 0f, 0f, 1f);
            portal.TargetTexture = new RenderTexture(32, 32) { Name = "Reflection" };
            var depthInside = 0;
            var restoredInside = false;
            void RenderPortal(RenderContext context, Camera camera)
            {
                if (camera != scene.Camera)
                {
                    depthInside = System.Math.Max(depthInside, context.CameraDepth);
                    return;
                }

                var before = ShaderGlobals.GetMatrix("_MatrixVP");
                RenderPipelineManager.CurrentPipeline!.RenderSingleCamera(context, portal);
                restoredInside = context.CurrentCamera == camera && context.CameraDepth == 1 && ShaderGlobals.GetMatrix("_MatrixVP") == before;
            }

            RenderPipeline.BeginCameraRendering += RenderPortal;
            try
            {
                host.Step(1.0 / 30);
            }
            finally
            {
                RenderPipeline.BeginCameraRendering -= RenderPortal;
            }

            var corner = new byte[4];
            host.Device.ReadPixels(portal.TargetTexture, 0, 0, 1, 1, corner);
            return (plainFrame, host.LastFrame.ToArray(), corner, depthInside, restoredInside);
        });

        Assert.Equal(2, innerDepth);
        Assert.Equal(255, reflected[0]);
        Assert.Equal(plain, nested);
        Assert.True(restored);
    }

    private const string PaintShader = """
        shader Test/Paint
        pass Paint
        cull off
        zwrite off
        ztest always
        glsl
        #ifdef VERTEX
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2)) * 2.0 - 1.0;
            gl_Position = vec4(p, 0.0, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        out vec4 o_Color;
        void main() { o_Color = vec4(1.0, 0.0, 0.0, 1.0); }
        #endif
        endglsl
        """;

    private static (byte R, byte G, byte B) SkyRgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
