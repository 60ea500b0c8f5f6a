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

    public SceneRenderingTests(GLThread gl) => m_gl = gl;

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(4, false, false)]
    [InlineData(1, true, true)]
    [InlineData(4, true, true)]
    public void LitCubeOnPlaneShowsLightShadowAndSky(int antiAliasing, bool hdr, bool cameraTextures)
    {
        var (top, front, sky, shadowed, sunlit) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(96, 96);
            var scene = new TestScene();
            scene.Camera.AllowHdr = hdr;
            var data = scene.Camera.SceneObject.AddComponent<PipelineCameraData>();
            data.RequiresDepthTexture = cameraTextures;
            data.RequiresOpaqueTexture = cameraTextures;
            QualitySettings.AntiAliasing = antiAliasing;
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

    [Theory]
    [InlineData("bound by a pass before")]
    [InlineData("blitted into by the painting pass's own buffer")]
    public void PassDrawsIntoTheCameraTargetWhateverWasLeftBound(string leftBound)
    {
        var (screen, other) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(64, 64);
            var asset = new ForwardPipelineAsset();
            GraphicsSettings.DefaultRenderPipeline = asset;
            new TestScene();
            var elsewhere = new RenderTexture(16, 16);
            var paint = new Material(ShaderParser.Parse("paint.shader", PaintShader));
            var painter = new RecordingPass("Paint", RenderPassEvent.BeforeRenderingTransparents, paint);
            var features = asset.RendererDataList[0].Features;
            if (leftBound == "bound by a pass before")
            {
                features.Add(new RecordingFeature(new RecordingPass("Bind", RenderPassEvent.AfterRenderingOpaques)
                {
                    Observe = (context, _) =>
                    {
                        context.SetRenderTarget(elsewhere, null);
                        context.Device.Clear(true, false, Color.Black);
                        return "bound";
                    },
                }));
            }
            else
            {
                painter.Observe = (context, _) =>
                {
                    var cmd = CommandBufferPool.Get("Copy");
                    cmd.Blit(RenderTargetIdentifier.CameraTarget, elsewhere);
                    context.ExecuteCommandBuffer(cmd);
                    CommandBufferPool.Release(cmd);
                    return "copied";
                };
            }

            features.Add(new RecordingFeature(painter));
            host.Step(1.0 / 30);
            var texel = new byte[4];
            host.Device.ReadPixels(elsewhere, 8, 8, 1, 1, texel);
            return (host.PixelAt(32, 32), texel);
        });

        Assert.Equal((255, 0, 0), (screen.R, screen.G, screen.B));
        Assert.NotEqual((255, 0, 0), (other[0], other[1], other[2]));
    }

    [Fact]
    public void ConfiguredTargetIsBoundAndClearedBeforeItsPassAndTheCameraKeepsItsImage()
    {
        var (screen, texel) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(64, 64);
            var asset = new ForwardPipelineAsset();
            GraphicsSettings.DefaultRenderPipeline = asset;
            new TestScene();
            var target = new RenderTexture(16, 16);
            asset.RendererDataList[0].Features.Add(new RecordingFeature(new ConfiguringPass(target, new Color(0, 1, 0, 1))));
            host.Step(1.0 / 30);
            var read = new byte[4];
            host.Device.ReadPixels(target, 8, 8, 1, 1, read);
            return (host.PixelAt(32, 62), read);
        });

        Assert.Equal([0, 255, 0, 255], texel);
        Assert.NotEqual((0, 255, 0), (screen.R, screen.G, screen.B));
    }

    [Fact]
    public void FeaturePassAt450PaintsOverOpaquesAndUnderTransparents()
    {
        var (cube, glass) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(96, 96);
            var asset = new ForwardPipelineAsset();
            GraphicsSettings.DefaultRenderPipeline = asset;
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

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void PassesThatAskForCameraTexturesSampleTheSceneDepthAndColour(int antiAliasing)
    {
        var (depthCube, depthSky, plainTop, invertedTop) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(96, 96);
            var asset = new ForwardPipelineAsset();
            GraphicsSettings.DefaultRenderPipeline = asset;
            QualitySettings.AntiAliasing = antiAliasing;
            var scene = new TestScene();
            var cube = scene.ToPixel(new Vector3(0f, 1f, 0f));
            host.Step(1.0 / 30);
            var plain = host.PixelAt(cube.X, cube.Y);

            var depthPass = new RecordingPass("Show depth", RenderPassEvent.BeforeRenderingTransparents,
                new Material(ShaderParser.Parse("depth.shader", PaintShader.Replace("o_Color = vec4(1.0, 0.0, 0.0, 1.0);", "float d = texelFetch(_CameraDepthTexture, ivec2(gl_FragCoord.xy), 0).r; o_Color = vec4(d, d, d, 1.0);").Replace("out vec4 o_Color;", "uniform sampler2D _CameraDepthTexture;\nout vec4 o_Color;"))));
            depthPass.ConfigureInput(RenderPassInput.Depth);
            var feature = new RecordingFeature(depthPass);
            asset.RendererDataList[0].Features.Add(feature);
            host.Step(1.0 / 30);
            var depthAtCube = host.PixelAt(cube.X, cube.Y).R;
            var depthAtSky = host.PixelAt(48, 92).R;

            var colorPass = new RecordingPass("Invert", RenderPassEvent.BeforeRenderingTransparents,
                new Material(ShaderParser.Parse("invert.shader", PaintShader.Replace("o_Color = vec4(1.0, 0.0, 0.0, 1.0);", "vec4 c = texelFetch(_CameraOpaqueTexture, ivec2(gl_FragCoord.xy), 0); o_Color = vec4(1.0 - c.rgb, 1.0);").Replace("out vec4 o_Color;", "uniform sampler2D _CameraOpaqueTexture;\nout vec4 o_Color;"))));
            colorPass.ConfigureInput(RenderPassInput.Color);
            asset.RendererDataList[0].Features.Remove(feature);
            asset.RendererDataList[0].Features.Add(new RecordingFeature(colorPass));
            host.Step(1.0 / 30);
            return (depthAtCube, depthAtSky, plain, host.PixelAt(cube.X, cube.Y));
        });

        Assert.Equal(255, depthSky);
        Assert.InRange(depthCube, 1, 254);
        // The camera target is sRGB, so the inversion happens on linear values: compare in that space.
        Assert.InRange(Linear(invertedTop.R) + Linear(plainTop.R), 0.95, 1.05);
    }

    [Fact]
    public void CameraTargetIsReadBackAsynchronouslyAndSynchronouslyOutsideThePipeline()
    {
        var (asyncPixels, syncPixels, frames) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(96, 96);
            var scene = new TestScene();
            var target = new RenderTexture(32, 32, TextureFormat.RGBA8_SRGB) { Name = "capture" };
            scene.Camera.TargetTexture = target;
            host.Step(1.0 / 30);
            ReadbackRequest? done = null;
            GpuReadback.Request(target, r => done = r);
            var waited = 0;
            while (done == null && waited++ < 100)
            {
                host.Step(1.0 / 30);
            }

            var copy = new Texture2D(32, 32);
            Assert.True(GpuReadback.ReadPixels(target, copy));
            return (done is { HasError: false } ? done.Data.ToArray() : [], copy.PixelData.ToArray(), waited);
        });

        Assert.InRange(frames, 1, 100);
        Assert.Equal(32 * 32 * 4, asyncPixels.Length);
        Assert.Equal(syncPixels, asyncPixels);
        Assert.Contains(asyncPixels.Chunk(4), p => p[2] > 200);
    }

    private static double Linear(byte encoded)
    {
        var c = encoded / 255.0;
        return c <= 0.04045 ? c / 12.92 : System.Math.Pow((c + 0.055) / 1.055, 2.4);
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
