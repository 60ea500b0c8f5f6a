using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.Recording;
using Engine.Math;
using Engine.Pipeline;
using Engine.Pipeline.Forward;

namespace Engine.Tests.Pipeline;

public sealed class PipelineOnRecordingDeviceTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly RecordingDevice m_device = new(96, 96);
    private readonly ForwardPipelineAsset m_asset = new() { Name = "Test pipeline" };

    public PipelineOnRecordingDeviceTests()
    {
        GraphicsSettings.DefaultRenderPipeline = m_asset;
        Screen.SetSize(96, 96);
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void FeaturePassAtEvent450RunsAfterOpaquesAndBeforeTransparents()
    {
        _ = new TestScene();
        var glass = TestScene.AddMesh("Glass", Primitives.Quad(), new Vector3(0f, 1f, -1f), new Color(0, 1, 0, 1));
        glass.SharedMaterial!.RenderQueue = RenderQueueRange.Transparent;
        var marker = new Material(BuiltinShaders.Unlit) { Name = "Marker" };
        m_asset.RendererDataList[0].Features.Add(new RecordingFeature(new RecordingPass("Marker", RenderPassEvent.BeforeRenderingTransparents, marker)));

        RenderPipelineManager.RenderFrame(m_device);

        var lines = m_device.Lines.ToList();
        var cube = lines.FindIndex(l => l.StartsWith("DrawMesh Cube[0] Cube pass ForwardLit"));
        var paint = lines.FindIndex(l => l.StartsWith("DrawProcedural Marker"));
        var transparent = lines.FindIndex(l => l.StartsWith("DrawMesh Quad[0] Glass pass ForwardLit"));
        Assert.True(cube >= 0 && paint > cube && transparent > paint, string.Join("\n", lines));
    }

    [Theory]
    [InlineData(false, 8, false, 1, "")]
    [InlineData(true, -1, false, 10, "")]
    [InlineData(true, 8, false, 8, "")]
    [InlineData(true, 8, true, 8, "GenerateMips _Reflection")]
    [InlineData(true, 40, true, 10, "GenerateMips _Reflection")]
    public void MipCountIsCappedByTheSizeAndAutomaticMipsAreMadeAgainAfterABlitIntoTheTexture(bool mips, int count, bool auto, int expected, string afterBlit)
    {
        new TestScene();
        var descriptor = new RenderTextureDescriptor(512, 256, UseMipMap: mips, MipCount: count, AutoGenerateMips: auto);
        var reflection = new RenderTexture(descriptor) { Name = "_Reflection" };
        var seen = new List<string>();
        m_asset.RendererDataList[0].Features.Add(new RecordingFeature(new RecordingPass("Blit", RenderPassEvent.AfterRenderingOpaques)
        {
            Observe = (context, _) =>
            {
                var cmd = CommandBufferPool.Get("Blit");
                cmd.Blit(RenderTargetIdentifier.CameraTarget, reflection);
                var before = m_device.Commands.Count;
                context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
                seen.AddRange(m_device.Lines.Skip(before).Where(l => l.StartsWith("GenerateMips")));
                return "blit";
            },
        }));

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal(expected, reflection.MipCount);
        Assert.Equal(afterBlit, string.Join('|', seen));
    }

    [Fact]
    public void ProfilingScopeBracketsWhatThePassRecordsInADeviceMarker()
    {
        new TestScene();
        var paint = new Material(BuiltinShaders.Unlit) { Name = "Paint" };
        var sampler = new ProfilingSampler("Paint scope");
        m_asset.RendererDataList[0].Features.Add(new RecordingFeature(new RecordingPass("Scoped", RenderPassEvent.AfterRenderingOpaques)
        {
            Observe = (context, _) =>
            {
                var cmd = CommandBufferPool.Get("Scoped");
                using (new ProfilingScope(cmd, sampler))
                {
                    cmd.DrawProcedural(Matrix4x4.Identity, paint, 0, MeshTopology.Triangles, 3);
                }

                context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
                return "scoped";
            },
        }));

        RenderPipelineManager.RenderFrame(m_device);

        var lines = m_device.Lines.ToList();
        var begin = lines.IndexOf("Begin Paint scope");
        Assert.True(begin >= 0, string.Join("\n", lines));
        Assert.StartsWith("DrawProcedural Paint", lines[begin + 1]);
        Assert.Equal("End", lines[begin + 2]);
    }

    [Fact]
    public void ShadowCastersAreDrawnWithADepthBiasThatIsTurnedOffAfter()
    {
        new TestScene();

        RenderPipelineManager.RenderFrame(m_device);

        var lines = m_device.Lines.ToList();
        var bias = lines.IndexOf("SetDepthBias 1 2.5");
        var caster = lines.FindIndex(l => l.StartsWith("DrawMesh Cube[0] Cube pass ShadowCaster"));
        var off = lines.IndexOf("SetDepthBias 0 0");
        var lit = lines.FindIndex(l => l.StartsWith("DrawMesh Cube[0] Cube pass ForwardLit"));
        Assert.True(bias >= 0 && caster > bias && off > caster && lit > off, string.Join("\n", lines));
    }

    [Fact]
    public void LightWithoutShadowsLeavesTheOneTexelEmptyMapBoundClearedAndTheShadowKeywordOff()
    {
        var scene = new TestScene();
        RenderPipelineManager.RenderFrame(m_device);
        scene.Sun.Shadows = LightShadows.None;
        m_device.Clear();

        RenderPipelineManager.RenderFrame(m_device);

        var lines = m_device.Lines.ToList();
        var empty = lines.FindIndex(l => l.StartsWith("SetRenderTarget " + MainLightShadowCasterPass.EmptyShadowmapName));
        Assert.True(empty >= 0, string.Join("\n", lines));
        Assert.Equal("Clear color depth", lines[empty + 2]);
        Assert.DoesNotContain(lines, l => l.Contains("pass ShadowCaster"));
        var map = ShaderGlobals.GetTexture(MainLightShadowCasterPass.ShadowmapName);
        Assert.Equal((1, 1), (map!.Width, map.Height));
        Assert.False(ShaderGlobals.IsKeywordEnabled("_MAIN_LIGHT_SHADOWS"));
    }

    [Fact]
    public void PassEnqueuedInOneCamerasBeginEventRunsForThatCameraOnly()
    {
        var scene = new TestScene();
        var second = new SceneObject("Second").AddComponent<Camera>();
        second.Depth = 1;
        var pass = new RecordingPass("Only A", RenderPassEvent.AfterRenderingOpaques);
        void EnqueueForMain(RenderContext context, Camera camera)
        {
            if (camera == scene.Camera)
            {
                m_asset.GetRenderer(-1).EnqueuePass(pass);
            }
        }

        RenderPipeline.BeginCameraRendering += EnqueueForMain;
        try
        {
            RenderPipelineManager.RenderFrame(m_device);
            RenderPipelineManager.RenderFrame(m_device);
        }
        finally
        {
            RenderPipeline.BeginCameraRendering -= EnqueueForMain;
        }

        Assert.Equal(["Main Camera", "Main Camera"], pass.Ran);
    }

    [Fact]
    public void FrameAskedForOffTheMainThreadIsRefusedAndLogged()
    {
        _ = new TestScene();
        using var log = new LogCapture();

        var other = new Thread(() => RenderPipelineManager.RenderFrame(m_device));
        other.Start();
        other.Join();

        Assert.Empty(m_device.Lines);
        Assert.Contains(log.Errors, e => e.Contains("not the engine's main thread"));
    }

    [Fact]
    public void PassEnqueuedOutsideAnyCameraNeverRuns()
    {
        _ = new TestScene();
        var pass = new RecordingPass("Stray", RenderPassEvent.AfterRenderingOpaques);
        RenderPipelineManager.RenderFrame(m_device);

        m_asset.GetRenderer(-1).EnqueuePass(pass);
        RenderPipelineManager.RenderFrame(m_device);

        Assert.Empty(pass.Ran);
    }

    [Fact]
    public void PassesRunInEventOrderWithEnqueueOrderBreakingTies()
    {
        _ = new TestScene();
        var order = new List<string>();
        var passes = new[]
        {
            new RecordingPass("late", RenderPassEvent.AfterRendering),
            new RecordingPass("tie-1", (RenderPassEvent)300),
            new RecordingPass("early", RenderPassEvent.BeforeRenderingOpaques),
            new RecordingPass("tie-2", (RenderPassEvent)300),
            new RecordingPass("odd", (RenderPassEvent)299),
        };
        foreach (var p in passes)
        {
            p.Observe = (_, _) =>
            {
                order.Add(p.Name);
                return p.Name;
            };
            m_asset.RendererDataList[0].Features.Add(new RecordingFeature(p));
        }

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal(["early", "odd", "tie-1", "tie-2", "late"], order);
    }

    [Fact]
    public void InactiveFeatureAddsNoPassesAndEveryFeatureIsCreatedOnce()
    {
        _ = new TestScene();
        var pass = new RecordingPass("Off", RenderPassEvent.AfterRenderingOpaques);
        var feature = new RecordingFeature(pass);
        feature.SetActive(false);
        m_asset.RendererDataList[0].Features.Add(feature);

        RenderPipelineManager.RenderFrame(m_device);
        feature.SetActive(true);
        RenderPipelineManager.RenderFrame(m_device);

        Assert.Single(pass.Ran);
        Assert.Equal(1, feature.Created);
    }

    [Theory]
    [InlineData(RenderPassInput.None, false, false)]
    [InlineData(RenderPassInput.Depth, true, false)]
    [InlineData(RenderPassInput.Color, false, true)]
    [InlineData(RenderPassInput.Depth | RenderPassInput.Color, true, true)]
    public void CameraTexturesAreMadeOnlyWhenAPassAsks(RenderPassInput input, bool depth, bool opaque)
    {
        _ = new TestScene();
        var pass = new RecordingPass("Reader", RenderPassEvent.BeforeRenderingTransparents);
        pass.ConfigureInput(input);
        Texture? seenDepth = null;
        pass.Observe = (_, _) =>
        {
            seenDepth = ShaderGlobals.GetTexture("_CameraDepthTexture");
            return "seen";
        };
        m_asset.RendererDataList[0].Features.Add(new RecordingFeature(pass));

        RenderPipelineManager.RenderFrame(m_device);

        var lines = m_device.Lines.ToList();
        Assert.Equal(depth, lines.Any(l => l.StartsWith("CopyTexture _CameraColorTexture -> _CameraDepthTexture")));
        Assert.Equal(opaque, lines.Any(l => l.StartsWith("SetRenderTarget _CameraOpaqueTexture")));
        Assert.Equal(depth, seenDepth is RenderTexture { IsDepthTexture: true });
    }

    [Fact]
    public void CommandBufferBlitWithPassMinusOneRunsEveryPassIntoANamedTemporary()
    {
        _ = new TestScene();
        var twoPasses = ShaderParser.Parse("two.shader", "shader Test/Two\npass A\nglsl\nendglsl\npass B\nglsl\nendglsl");
        var material = new Material(twoPasses) { Name = "Two" };
        var blitter = new RecordingPass("Blitter", RenderPassEvent.AfterRenderingTransparents)
        {
            Observe = (context, _) =>
            {
                var cmd = new CommandBuffer("blit");
                var id = Shader.PropertyToId("_Scratch");
                cmd.GetTemporaryRT(id, 16, 16);
                cmd.Blit(RenderTargetIdentifier.CameraTarget, id, material, -1);
                cmd.ReleaseTemporaryRT(id);
                context.ExecuteCommandBuffer(cmd);
                return "blit";
            },
        };
        m_asset.RendererDataList[0].Features.Add(new RecordingFeature(blitter));

        RenderPipelineManager.RenderFrame(m_device);

        var lines = m_device.Lines.ToList();
        var target = lines.FindIndex(l => l.StartsWith("SetRenderTarget _Scratch"));
        Assert.True(target >= 0, string.Join("\n", lines));
        Assert.StartsWith("DrawProcedural Two pass A", lines[target + 2]);
        Assert.StartsWith("DrawProcedural Two pass B", lines[target + 3]);
        Assert.Null(ShaderGlobals.GetTexture("_Scratch"));
    }

    [Theory]
    [InlineData("draw mesh", "DrawMesh Cube[0] Two pass B")]
    [InlineData("draw instanced", "DrawMeshInstanced Cube[0] Two pass B x2")]
    [InlineData("draw procedural", "DrawProcedural Two pass B vertices 6")]
    [InlineData("clear depth", "Clear depth")]
    [InlineData("invert culling", "SetInvertCulling on")]
    [InlineData("target a temporary", "SetRenderTarget _Scratch clear/store|SetViewport|SetRenderTarget _CameraColorTexture depth _CameraColorTexture load/store|SetViewport")]
    [InlineData("mips of a temporary", "GenerateMips _Scratch")]
    [InlineData("dispatch", "Dispatch Main")]
    [InlineData("read back", "RequestReadback")]
    public void CommandBufferCommandsReachTheDeviceWithWhatTheyWereGiven(string command, string expected)
    {
        _ = new TestScene();
        var twoPasses = ShaderParser.Parse("two.shader", "shader Test/Two\npass A\nglsl\nendglsl\npass B\nglsl\nendglsl");
        var material = new Material(twoPasses) { Name = "Two" };
        var compute = new ComputeShader("Blur", [new ComputeKernel("Main", "void main() {}")]);
        var scratch = Shader.PropertyToId("_Scratch");
        var seen = new List<string>();
        var pass = new RecordingPass("Commands", RenderPassEvent.AfterRenderingOpaques)
        {
            Observe = (context, _) =>
            {
                var cmd = new CommandBuffer(command);
                cmd.GetTemporaryRT(scratch, new RenderTextureDescriptor(8, 8, UseMipMap: true));
                switch (command)
                {
                    case "draw mesh":
                        cmd.DrawMesh(Primitives.Cube(), Matrix4x4.Identity, material, 0, 1);
                        break;
                    case "draw instanced":
                        cmd.DrawMeshInstanced(Primitives.Cube(), 0, material, 1, new Matrix4x4[3], 2);
                        break;
                    case "draw procedural":
                        cmd.DrawProcedural(Matrix4x4.Identity, material, 1, MeshTopology.Triangles, 6);
                        break;
                    case "clear depth":
                        cmd.ClearRenderTarget(true, false, Color.Black);
                        break;
                    case "invert culling":
                        cmd.SetInvertCulling(true);
                        break;
                    case "target a temporary":
                        cmd.SetRenderTarget(scratch, LoadAction.Clear);
                        break;
                    case "mips of a temporary":
                        cmd.GenerateMips(scratch);
                        break;
                    case "dispatch":
                        cmd.DispatchCompute(compute, 0, 2, 1, 1);
                        break;
                    default:
                        cmd.RequestAsyncReadback(scratch, _ => { });
                        break;
                }

                cmd.ReleaseTemporaryRT(scratch);
                var before = m_device.Commands.Count;
                context.ExecuteCommandBuffer(cmd);
                seen.AddRange(m_device.Commands.Skip(before).Select(c => c.ToString()));
                return command;
            },
        };
        m_asset.RendererDataList[0].Features.Add(new RecordingFeature(pass));

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal(expected, string.Join("|", seen));
    }

    [Theory]
    [InlineData("blit into a missing name")]
    [InlineData("target a missing name")]
    [InlineData("blit into a plain texture")]
    public void CommandIntoATargetThatIsNoRenderTextureIsSkippedAndNotDrawnOnTheScreen(string command)
    {
        _ = new TestScene();
        var paint = new Material(BuiltinShaders.Unlit) { Name = "Stray paint" };
        var pass = new RecordingPass("Stray", RenderPassEvent.BeforeRenderingTransparents)
        {
            Observe = (context, _) =>
            {
                var cmd = new CommandBuffer("stray");
                switch (command)
                {
                    case "blit into a missing name":
                        cmd.Blit(RenderTargetIdentifier.CameraTarget, "_NeverMade", paint, 0);
                        break;
                    case "target a missing name":
                        cmd.SetRenderTarget("_NeverMade");
                        break;
                    default:
                        cmd.Blit(RenderTargetIdentifier.CameraTarget, new Texture2D(1, 1) { Name = "_NeverMade" }, paint, 0);
                        break;
                }

                context.ExecuteCommandBuffer(cmd);
                return command;
            },
        };
        m_asset.RendererDataList[0].Features.Add(new RecordingFeature(pass));
        using var log = new LogCapture();

        RenderPipelineManager.RenderFrame(m_device);

        var lines = m_device.Lines.ToList();
        Assert.Single(lines, l => l.StartsWith("SetRenderTarget backbuffer"));
        Assert.DoesNotContain(lines, l => l.Contains("Stray paint"));
        Assert.Contains(log.Errors, e => e.Contains("_NeverMade"));
    }

    [Fact]
    public void PassEnqueuedWhileTheCamerasPassesRunIsDroppedAndTheFrameCompletes()
    {
        var scene = new TestScene();
        var second = new SceneObject("Second").AddComponent<Camera>();
        second.Depth = 1;
        var late = new RecordingPass("Late", RenderPassEvent.AfterRendering);
        var renderer = m_asset.GetRenderer(-1);
        var eager = new RecordingPass("Eager", RenderPassEvent.AfterRenderingOpaques)
        {
            Observe = (_, data) =>
            {
                renderer.EnqueuePass(late);
                return data.Camera.SceneObject.Name;
            },
        };
        m_asset.RendererDataList[0].Features.Add(new RecordingFeature(eager));

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal(["Main Camera", "Second"], eager.Ran);
        Assert.Empty(late.Ran);
        Assert.Equal(2, m_device.Lines.Count(l => l.StartsWith("SetRenderTarget backbuffer")));
    }

    [Theory]
    [InlineData(0, 5000, -1, uint.MaxValue, SortingCriteria.CommonOpaque, false, "Near Far Glass")]
    [InlineData(0, 5000, -1, uint.MaxValue, SortingCriteria.CommonTransparent, false, "Far Near Glass")]
    [InlineData(0, 2500, -1, uint.MaxValue, SortingCriteria.CommonOpaque, false, "Near Far")]
    [InlineData(2501, 5000, -1, uint.MaxValue, SortingCriteria.CommonOpaque, false, "Glass")]
    [InlineData(0, 5000, 1 << 5, uint.MaxValue, SortingCriteria.CommonOpaque, false, "Glass")]
    [InlineData(0, 5000, -1, 2u, SortingCriteria.CommonOpaque, false, "Far")]
    [InlineData(0, 5000, ~(1 << 5), 1u, SortingCriteria.CommonOpaque, true, "Near:Outline/Outline")]
    public void DrawRenderersFiltersByQueueLayerAndRenderingLayerSortsAndOverrides(
        int lowestQueue, int highestQueue, int layerMask, uint renderingLayers, SortingCriteria sorting, bool overridden, string expected)
    {
        var scene = new TestScene();
        scene.Plane.SceneObject.SetActive(false);
        scene.Cube.SceneObject.SetActive(false);
        Mesh Named(string name)
        {
            var mesh = Primitives.Cube();
            mesh.Name = name;
            return mesh;
        }

        TestScene.AddMesh("Near", Named("Near"), new Vector3(0f, 0.5f, -3f), Color.White).RenderingLayerMask = 1;
        TestScene.AddMesh("Far", Named("Far"), new Vector3(0f, 0.5f, 3f), Color.White).RenderingLayerMask = 2;
        var glass = TestScene.AddMesh("Glass", Named("Glass"), new Vector3(0f, 0.5f, 0f), Color.White);
        glass.SharedMaterial!.RenderQueue = RenderQueueRange.Transparent;
        glass.SceneObject.Layer = 5;
        glass.RenderingLayerMask = 1;
        var outline = ShaderParser.Parse("outline.shader", "shader Test/Outline\npass Fill\nglsl\nendglsl\npass Outline\nglsl\nendglsl");
        var drawing = new DrawingSettings(ForwardRenderer.ForwardTags, sorting, overridden ? new Material(outline) { Name = "Outline" } : null, 1);
        var filtering = new FilteringSettings(new RenderQueueRange(lowestQueue, highestQueue), layerMask, renderingLayers);
        var drawn = new List<string>();
        var pass = new RecordingPass("Custom draw", RenderPassEvent.AfterRendering)
        {
            Observe = (context, data) =>
            {
                var before = m_device.Commands.Count;
                context.DrawRenderers(data.Culling, drawing, filtering);
                drawn.AddRange(m_device.Commands.Skip(before).Cast<RecordedDrawMesh>().Select(c => overridden ? $"{c.Mesh}:{c.Material}/{c.Material?.GetPassName(c.Pass)}" : c.Material!.Name));
                return "drawn";
            },
        };
        scene.Sun.Shadows = LightShadows.None;
        m_asset.RendererDataList[0].Features.Add(new RecordingFeature(pass));

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal(expected, string.Join(" ", drawn));
    }

    [Fact]
    public void TemporaryGivenBackInOneEngineIsHandedOutOnlyThere()
    {
        var descriptor = new RenderTextureDescriptor(11, 5);
        var given = RenderTexture.GetTemporary(descriptor);
        RenderTexture.ReleaseTemporary(given);

        using (new HeadlessHost())
        {
            Assert.NotSame(given, RenderTexture.GetTemporary(descriptor));
        }

        Assert.Same(given, RenderTexture.GetTemporary(descriptor));
    }

    [Fact]
    public void PooledTemporaryUnusedForAWhileGivesBackItsStorageWhileTheCameraTargetKeepsIts()
    {
        _ = new TestScene();
        var descriptor = new RenderTextureDescriptor(13, 7);
        var stale = RenderTexture.GetTemporary(descriptor);
        stale.Name = "stale";
        RenderTexture.ReleaseTemporary(stale);
        var cameraTargets = new HashSet<Texture>();
        var observer = new RecordingPass("Observer", RenderPassEvent.AfterRendering)
        {
            Observe = (context, _) =>
            {
                cameraTargets.Add(context.CameraColorTarget!);
                return "seen";
            },
        };
        m_asset.RendererDataList[0].Features.Add(new RecordingFeature(observer));

        for (var frame = 0; frame <= RenderTexture.IdleFramesBeforeRelease; frame++)
        {
            RenderPipelineManager.RenderFrame(m_device);
        }

        var released = m_device.Commands.OfType<RecordedReleaseTexture>().Select(c => c.Texture).ToList();
        Assert.Single(released, t => t == stale);
        Assert.DoesNotContain(released, t => t != null && cameraTargets.Contains(t));
        Assert.NotSame(stale, RenderTexture.GetTemporary(descriptor));
    }

    [Fact]
    public void CullingFlipLeftOnByAFailingBeginHandlerEndsWithItsCamera()
    {
        var scene = new TestScene();
        var second = new SceneObject("Second").AddComponent<Camera>();
        second.Depth = 1;
        var flippedDuring = new List<string>();
        void FlipAndFail(RenderContext context, Camera camera)
        {
            flippedDuring.Add($"{camera.SceneObject.Name}:{context.InvertCulling}");
            if (camera == scene.Camera)
            {
                context.InvertCulling = true;
                throw new InvalidOperationException("mirror broke");
            }
        }

        RenderPipeline.BeginCameraRendering += FlipAndFail;
        try
        {
            RenderPipelineManager.RenderFrame(m_device);
        }
        finally
        {
            RenderPipeline.BeginCameraRendering -= FlipAndFail;
        }

        Assert.Equal(["Main Camera:False", "Second:False"], flippedDuring);
        Assert.Equal("SetInvertCulling off", m_device.Lines.Last(l => l.StartsWith("SetInvertCulling")));
    }
}
