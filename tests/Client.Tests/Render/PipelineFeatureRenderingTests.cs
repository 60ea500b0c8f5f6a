/*
 * Renders small scenes through the game's pipeline on an offscreen GL surface and checks colours
 * read back from the finished frame. Each test hands a lambda to the shared GL thread, which
 * creates an OffscreenHost, builds the pipeline with the features under test, fills the scene,
 * steps the host and returns plain pixel values. The assertions run after the lambda, when the
 * host is already disposed. The pipeline is installed through a static setting, so NewPipeline is
 * called after the host is created and before its first step. Several expected values are sRGB
 * encodings of linear light, with a few units of tolerance.
 */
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
    /// <summary>
    /// Comes from the collection's fixture; hosts, scenes and pixel reads are used only inside its
    /// Run.
    /// </summary>
    private readonly GLThread m_gl;

    public PipelineFeatureRenderingTests(GLThread gl) => m_gl = gl;

    /// <summary>
    /// Builds an asset whose first renderer holds the given features in argument order and makes it
    /// the default pipeline. Called without arguments it adds no feature, which gives the light
    /// shaft test its control image.
    /// </summary>
    private static QKRenderPipelineAsset NewPipeline(params RendererFeature[] features)
    {
        PipelineShaders.Register();
        var asset = new QKRenderPipelineAsset { Name = "Game pipeline", SupportsHdr = false };
        asset.RendererDataList[0].Features.AddRange(features);
        GraphicsSettings.DefaultRenderPipeline = asset;
        return asset;
    }

    /// <summary>
    /// Projects a world point to the pixel that shows it: clip coordinates divided by W run from -1
    /// to 1, are mapped to 0 up to the camera's pixel size and then truncated. A point on the view
    /// axis of a 96 by 96 image gives 0 * 0.5 + 0.5 = 0.5, so pixel (48, 48). The point must lie in
    /// front of the camera and inside its view, as nothing is clamped.
    /// </summary>
    private static (int X, int Y) ToPixel(Camera camera, Vector3 world)
    {
        var clip = camera.ProjectionMatrix * camera.WorldToCameraMatrix * new Vector4(world.X, world.Y, world.Z, 1f);
        return ((int)((clip.X / clip.W * 0.5f + 0.5f) * camera.PixelWidth), (int)((clip.Y / clip.W * 0.5f + 0.5f) * camera.PixelHeight));
    }

    /// <summary>
    /// Both values of the pass switch must show the reflection; the third case leaves out the
    /// demand and must show a plain floor.
    /// </summary>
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
            // The case's flag goes in inverted: singlePass true switches this control off.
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
                // These names repeat the Name of the three features given to NewPipeline. Without
                // this component the features are still in the pipeline, but nothing in the scene
                // asks for them.
                floorObject.AddComponent<RenderFeatureDemand>().renderFeatures = ["Depth", "Opaque", "SSPR"];
            }

            host.Step(1.0 / 30);
            host.Step(1.0 / 30);
            // The cube's centre at height 0.75 mirrors to -0.75 in the floor at height 0, so a
            // point at -0.6 lies within the mirror image. The sight line to it from the camera at
            // (0, 1.5, -4) meets the floor after 1.5 / 2.1 of its length, at z of about -1.14.
            // That is in front of the cube, so the pixel shows floor and not the cube itself.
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
            // Grey has nearly equal red and green, and a linear 0.2 encodes to about 124, just
            // under the limit.
            Assert.True(mirrored.R < 130 && Math.Abs(mirrored.R - mirrored.G) < 8, $"without demand the floor stays plain, reads {mirrored}");
        }

        Assert.True(Math.Abs(floor.R - floor.G) < 8, $"floor away from the cube reads {floor}");
        _ = onUiCamera;
    }

    /// <summary>
    /// Half grey written straight is 0.5 * 255, about 128; taken as linear light and encoded it is
    /// 0.735 * 255, about 188.
    /// </summary>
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
            // Bit 5 matches the layer given to the quad below, while the base camera sees layer 0
            // alone, so the grey can reach the image only through the overlay camera.
            overlay.CullingMask = 1 << 5;
            baseCamera.CullingMask = 1;
            var quad = RenderScene.AddQuad("Panel", Vector3.Zero, new Color(0.5f, 0.5f, 0.5f, 1f), scale: 10f, queue: RenderQueueRange.Transparent);
            quad.SceneObject.Layer = 5;
            host.Step(1.0 / 30);
            return host.PixelAt(32, 32);
        });

        Assert.InRange(pixel.R, expected - 2, expected + 2);
    }

    [Fact]
    public void CharacterShadowMaterialIsAppliedToTheWholeImageAndNoMaterialLeavesItUnchanged()
    {
        var (halved, plain) = m_gl.Run(_ =>
        {
            var halve = new Material(ShaderParser.Parse("halve.shader", HalveShader)) { Name = "Halve" };
            // Draws one frame of nothing but the grey background, in a host of its own, so the two
            // results differ by the material alone.
            int Render(Material? material)
            {
                using var host = new OffscreenHost(32, 32);
                var shadow = new RTRoleShadow { Name = "RoleShadow" };
                shadow.setting.mat = material;
                NewPipeline(shadow);
                var camera = RenderScene.AddCamera("Main");
                camera.BackgroundColor = new Color(0.8f, 0.8f, 0.8f, 1f);
                host.Step(1.0 / 30);
                return host.PixelAt(16, 16).R;
            }

            return (Render(halve), Render(null));
        });

        // Halved in linear light: 0.8 reads 231 and 0.4 reads 170 once encoded.
        Assert.InRange(plain, 229, 233);
        // Halving the encoded value instead of the linear one would give about 116 and fail here.
        Assert.InRange(halved, 168, 172);
    }

    [Fact]
    public void RoleCameraAtOrthographicSizeQuarterDrawsItsCentreObjectAtAQuarterOfTheWidth()
    {
        var columns = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(512, 512);
            NewPipeline(new QKRoleRTCamera());
            var camera = RenderScene.AddCamera("Role");
            camera.SceneObject.Tag = QKRoleRTCamera.RoleCameraTag;
            camera.Orthographic = true;
            camera.OrthographicSize = 0.25f;
            RenderScene.AddQuad("Centre", new Vector3(0f, 0f, 0f), Color.White, scale: 0.05f);
            host.Step(1.0 / 30);
            // The quad is white on a black background, so the bright columns of the middle row are
            // those it covers.
            return Enumerable.Range(0, 512).Where(x => host.PixelAt(x, 256).R > 128).ToList();
        });

        // Comes first because indexing an empty list below would throw instead of failing as an
        // assertion.
        Assert.NotEmpty(columns);
        // The midpoint of the outermost bright columns is the object's centre; columns 102 and
        // 153, for example, give 127. A quarter of 512 is 128, whereas an unshifted camera would
        // show x = 0 near column 256.
        Assert.InRange((columns[0] + columns[^1]) / 2, 126, 130);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void OverdrawViewCountsTheLayersDrawnOverAPixel(int quads)
    {
        var (pixel, withoutShaders, errors) = m_gl.Run(_ =>
        {
            (byte R, byte G, byte B, byte A) Render(bool registerShaders, List<string> errors)
            {
                using var host = new OffscreenHost(32, 32);
                var overdraw = new QKOverdrawView { Name = "Overdraw" };
                var asset = NewPipeline(overdraw);
                if (!registerShaders)
                {
                    // Has to follow NewPipeline, which registers the pipeline's shaders. Taking
                    // away the opaque one is enough to make the feature log its missing material
                    // and leave the scene as it is.
                    Shader.Unregister(Shader.Find(QKOverdrawView.c_opaqueShader)!);
                }

                QualitySettings.Levels[QualitySettings.CurrentLevel].RenderPipeline = asset;
                RendererFeatureCenter.GetInstance()!.SetDebugFeatureActive("Overdraw");
                RenderScene.AddCamera("Main").BackgroundColor = new Color(0f, 0.5f, 0f, 1f);
                for (var i = 0; i < quads; i++)
                {
                    // The first quad is nearest to the camera and each further one lies 0.1 behind
                    // the last, so the hidden layers must be counted too.
                    RenderScene.AddQuad("Quad" + i, new Vector3(0f, 0f, i * 0.1f), Color.White, scale: 10f);
                }

                LogMessageHandler handler = (text, _, kind) =>
                {
                    if (kind == LogKind.Error)
                    {
                        errors.Add(text);
                    }
                };
                // Attached only around the step, so errors logged during set-up are not collected.
                // It is detached even when the step throws, because the event is static and would
                // go on filling the list in later renders.
                Log.MessageReceived += handler;
                try
                {
                    host.Step(1.0 / 30);
                }
                finally
                {
                    Log.MessageReceived -= handler;
                }

                return host.PixelAt(16, 16);
            }

            var errors = new List<string>();
            // The first render's errors go to a list that is not looked at; the assertion below
            // concerns the render without the shader.
            return (Render(true, []), Render(false, errors), errors);
        });

        // One step adds 0.1 in linear light; sRGB encoding of n steps.
        var expected = (int)Math.Round(255 * EncodeSrgb(0.1 * quads));
        // The expected value comes to 89, 124 and 149 for one, two and three quads.
        Assert.InRange(pixel.R, expected - 3, expected + 3);
        // The background is half green, so zero green shows that the overdraw view replaces the
        // scene's own colours.
        Assert.Equal(0, pixel.G);
        Assert.Contains("QKOverdrawView.AddRenderPasses(): Missing material.", errors);
        Assert.True(withoutShaders.G > 100 && withoutShaders.R == 255, $"without the overdraw shaders the scene is drawn as it is, read {withoutShaders}");
    }

    [Fact]
    public void LightShaftsSmearABrightPatchTowardsTheSunAndIntensityZeroEqualsNoFeature()
    {
        // The same scene three times: without the feature, with it at intensity 0, and with it at
        // 1.5. The sun and the volume are present in each, so only the feature and its intensity
        // differ.
        var (off, zero, on) = m_gl.Run(_ =>
        {
            byte[] Render(bool feature, float intensity)
            {
                using var host = new OffscreenHost(64, 64);
                var radial = new RadialLightRendererFeature { Name = "Radial", Event = RenderPassEvent.AfterRenderingTransparents };
                if (feature)
                {
                    NewPipeline(radial);
                }
                else
                {
                    NewPipeline();
                }

                var camera = RenderScene.AddCamera("Main");
                var sun = new SceneObject("Sun").AddComponent<Light>();
                // The light travels along this vector, so the sun stands the opposite way, towards
                // (0.3, 0, 1): ahead of the camera and to its right.
                sun.Transform.Rotation = Quaternion.LookRotation(new Vector3(-0.3f, 0f, -1f));
                RenderScene.AddQuad("Bright", new Vector3(0f, 0f, 0f), Color.White, scale: 0.4f);
                var profile = new VolumeProfile();
                profile.Add<RadialLight>().Intensity.Override(intensity);
                new SceneObject("Volume").AddComponent<Volume>().Profile = profile;
                host.Step(1.0 / 30);
                // Copied into a new array, so the bytes stay usable once the host is disposed on
                // return.
                return [.. host.LastFrame];
            }

            return (Render(false, 0f), Render(true, 0f), Render(true, 1.5f));
        });

        Assert.Equal(off, zero);
        static int R(byte[] frame, int x, int y) => frame[(y * 64 + x) * 4];
        // The sun lies right of the patch: the shafts stream from it away from the sun, along that line, not up or down.
        var along = R(on, 16, 32) - R(off, 16, 32);
        // The patch sits at the centre of the image; (16, 32) is 16 pixels to its left and (32,
        // 52) is 20 rows away from it. A pixel takes four bytes with red first, so (16, 32) is
        // read at (32 * 64 + 16) * 4 = 8256.
        var across = R(on, 32, 52) - R(off, 32, 52);
        Assert.True(along > 20, $"along the line from the sun the image gains {along}");
        // This is an integer division: a gain of 21 along the line allows at most 6 across it.
        Assert.True(across < along / 3, $"across the line to the sun the image gains {across}, along it {along}");
    }

    [Fact]
    public void ScreenColourAndGrabbedTexturesHoldWhatWasDrawnBeforeThem()
    {
        var (screenColor, grabbed) = m_gl.Run(_ =>
        {
            (byte R, byte G, byte B, byte A) Render(RendererFeature feature, string textureName, string lightMode)
            {
                using var host = new OffscreenHost(64, 64);
                NewPipeline(feature);
                RendererFeatureCenter.GetInstance();
                RenderScene.AddCamera("Main").BackgroundColor = new Color(0f, 0f, 1f, 1f);
                // Stands behind the reader and hides the blue background. A copy taken before this
                // quad was drawn would make the reader show (0, 255, 255), and a reader that was
                // not drawn would leave (255, 0, 0).
                RenderScene.AddQuad("Red", new Vector3(0f, 0f, 1f), new Color(1f, 0f, 0f, 1f), scale: 10f);
                var reader = RenderScene.AddQuad("Reader", Vector3.Zero, Color.White, scale: 2f, queue: RenderQueueRange.Transparent);
                // Replacing is case-sensitive, so the shader's lower-case texture call and
                // lightmode keyword stay untouched. The queue passed to AddQuad goes away with the
                // old material, which is why the shader text states 3000 itself.
                reader.SharedMaterial = new Material(ShaderParser.Parse("reader.shader", ReaderShader.Replace("TEXTURE", textureName).Replace("MODE", lightMode)));
                reader.SceneObject.AddComponent<RenderFeatureDemand>().renderFeatures = ["Grab"];
                host.Step(1.0 / 30);
                return host.PixelAt(32, 32);
            }

            return (Render(new ScreenColorRenderFeature { Name = "ScreenColor" }, "_ScreenColorTexture", "Forward"),
                Render(new GrabPassRendererFeature { Name = "Grab" }, "_GrabbedTexture", "UseColorTexture"));
        });

        // The readers show the red drawn before them with green added, so they are drawn and read the copy.
        Assert.Equal((255, 255, 0), (screenColor.R, screenColor.G, screenColor.B));
        Assert.Equal((255, 255, 0), (grabbed.R, grabbed.G, grabbed.B));
    }

    /// <summary>
    /// Takes linear light from 0 to 1 and returns the encoded value in the same range, with a
    /// straight line near black and a power curve above it. For example, 0.1 gives 0.349, which is
    /// 89 of 255.
    /// </summary>
    private static double EncodeSrgb(double c) => c <= 0.0031308 ? c * 12.92 : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;

    /// <summary>
    /// Needs no vertex data: vertex numbers 0, 1 and 2 give the clip positions (-1, -1), (3, -1)
    /// and (-1, 3), one triangle that covers the whole image, with v_UV running from 0 to 1 over
    /// the visible part.
    /// </summary>
    private const string HalveShader = """
        shader Test/Halve
        queue 2000
        property _MainTex texture white
        pass Halve
        cull off
        zwrite off
        ztest always
        glsl
        #ifdef VERTEX
        out vec2 v_UV;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            v_UV = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        uniform sampler2D _MainTex;
        in vec2 v_UV;
        out vec4 o_Color;
        void main()
        {
            o_Color = texture(_MainTex, v_UV) * 0.5;
        }
        #endif
        endglsl
        """;

    /// <summary>
    /// TEXTURE and MODE are placeholders filled in by the test. The clip position is divided by W
    /// in the fragment stage, so each fragment samples the texture at its own place on screen; the
    /// centre, clip (0, 0), samples at (0.5, 0.5).
    /// </summary>
    private const string ReaderShader = """
        shader Test/Reader
        queue 3000
        pass Read
        lightmode MODE
        zwrite off
        glsl
        #ifdef VERTEX
        out vec4 v_Clip;
        void main()
        {
            v_Clip = _MatrixVP * (ObjectToWorld() * vec4(in_Position, 1.0));
            gl_Position = v_Clip;
        }
        #endif
        #ifdef FRAGMENT
        uniform sampler2D TEXTURE;
        in vec4 v_Clip;
        out vec4 o_Color;
        void main()
        {
            o_Color = vec4(texture(TEXTURE, v_Clip.xy / v_Clip.w * 0.5 + 0.5).rgb + vec3(0.0, 1.0, 0.0), 1.0);
        }
        #endif
        endglsl
        """;
}
