using Base;
using Engine.Core;
using Engine.Graphics;
using Engine.Math;
using Engine.Pipeline;
using QK.Pipeline;

namespace Client.Tests.Render;

/// <summary>The game's pipeline on a recording device: camera stacks, on-demand switching, and the features' passes.</summary>
public sealed class GamePipelineTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly RecordingDevice m_device = new(96, 96);
    private readonly QKRenderPipelineAsset m_asset = new() { Name = "Game pipeline" };

    public GamePipelineTests()
    {
        GraphicsSettings.DefaultRenderPipeline = m_asset;
        Screen.SetSize(96, 96);
    }

    public void Dispose() => m_host.Dispose();

    private QKRenderer Renderer => (QKRenderer)m_asset.GetRenderer(-1);

    private ObservingPass Observe(string name, RenderPassEvent at, Func<RenderContext, RenderingData, string> observe)
    {
        var pass = new ObservingPass(name, at, observe);
        m_asset.RendererDataList[0].Features.Add(new ObservingFeature(name, pass));
        return pass;
    }

    [Theory]
    [InlineData("", "Base:final")]
    [InlineData("g", "Base:final Overlay0:final,direct")]
    [InlineData("lgn", "Base Overlay0:final Overlay1:final,direct Overlay2:final,direct")]
    [InlineData("lll", "Base Overlay0 Overlay1 Overlay2:final")]
    [InlineData("ln", "Base Overlay0 Overlay1:final")]
    public void StackResolvesTheLinearPartOnceAndGammaOverlaysDrawStraightIntoTheBackbuffer(string overlays, string expected)
    {
        var baseCamera = RenderScene.AddCamera("Base");
        for (var i = 0; i < overlays.Length; i++)
        {
            var overlay = RenderScene.AddCamera("Overlay" + i, CameraRenderType.Overlay, depth: i + 1);
            if (overlays[i] != 'n')
            {
                overlay.SceneObject.AddComponent<QKExtraCameraData>().gammaSpace = overlays[i] == 'g';
            }

            baseCamera.GetComponent<PipelineCameraData>()!.CameraStack.Add(overlay);
        }

        var pass = Observe("Observer", RenderPassEvent.AfterRendering, (_, data) =>
            data.Camera.SceneObject.Name + (data.ResolveFinalTarget ? ":final" : string.Empty) + (QKRenderer.directToBackbuffer ? ",direct" : string.Empty));

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal(expected, string.Join(' ', pass.Seen));
        Assert.False(QKRenderer.directToBackbuffer);
    }

    [Fact]
    public void GammaOverlayClearsOnlyDepthDrawsItsTransparentsIntoTheBackbufferThenItsRenderObjectCallbacks()
    {
        var baseCamera = RenderScene.AddCamera("Base");
        var overlay = RenderScene.AddCamera("Ui", CameraRenderType.Overlay, depth: 1);
        overlay.SceneObject.AddComponent<QKExtraCameraData>().gammaSpace = true;
        baseCamera.GetComponent<PipelineCameraData>()!.CameraStack.Add(overlay);
        var glass = RenderScene.AddQuad("Glass", Vector3.Zero, Color.White, queue: RenderQueueRange.Transparent);
        var notes = new RenderObjectNotes(m_device);
        glass.AddRenderCallback(notes);
        var start = 0;
        Observe("Start", (RenderPassEvent)(-10), (_, data) =>
        {
            start = m_device.Commands.Count;
            return data.Camera.SceneObject.Name;
        });
        var seen = Observe("Observer", RenderPassEvent.AfterRendering, (_, data) =>
            data.Camera == overlay ? string.Join('|', m_device.Lines.Skip(start).Where(l => !l.StartsWith("SetViewport"))) : string.Empty);

        RenderPipelineManager.RenderFrame(m_device);

        // The transparents, then the render-object callbacks, then this observer, each on the backbuffer.
        Assert.Equal("SetRenderTarget backbuffer load/store|Clear depth|DrawMesh Quad[0] Glass pass Unlit|SetRenderTarget backbuffer load/store|SetRenderTarget backbuffer load/store", seen.Seen[1]);
        Assert.Equal(["Base SetRenderTarget _CameraColorTexture depth _CameraColorTexture load/store", "Ui SetRenderTarget backbuffer load/store"], notes.Seen);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TransparentsReceiveTheMainLightsShadowsOnlyWhenTheRendererDataSaysSo(bool receive, bool expected)
    {
        RenderScene.AddCamera("Main");
        RenderScene.AddQuad("Floor", Vector3.Zero, Color.White);
        RenderSettings.Sun = null;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Shadows = LightShadows.Hard;
        ((QKRendererData)m_asset.RendererDataList[0]).TransparentReceiveShadows = receive;
        var seen = Observe("Observer", (RenderPassEvent)451, (_, _) => ShaderGlobals.IsKeywordEnabled("_MAIN_LIGHT_SHADOWS").ToString());

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal(expected.ToString(), Assert.Single(seen.Seen));
    }

    [Fact]
    public void OverlaysThatCannotRenderAreSkippedWithOneWarningAndOverlaysNeverRenderOnTheirOwn()
    {
        var baseCamera = RenderScene.AddCamera("Base");
        var stack = baseCamera.GetComponent<PipelineCameraData>()!.CameraStack;
        var disabled = RenderScene.AddCamera("Disabled", CameraRenderType.Overlay);
        disabled.Enabled = false;
        var dataless = new SceneObject("Dataless").AddComponent<Camera>();
        dataless.Enabled = false;
        var baseInStack = RenderScene.AddCamera("BaseInStack", depth: 5);
        baseInStack.Enabled = false;
        var good = RenderScene.AddCamera("Good", CameraRenderType.Overlay, depth: 2);
        stack.AddRange([disabled, dataless, baseInStack, good]);
        dataless.Enabled = true;
        baseInStack.Enabled = true;
        dataless.GetComponent<Camera>()!.Depth = -1;
        var warnings = new List<string>();
        LogMessageHandler handler = (text, _, kind) =>
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(text);
            }
        };
        Log.MessageReceived += handler;
        var pass = Observe("Observer", RenderPassEvent.AfterRendering, (_, data) => data.Camera.SceneObject.Name);
        try
        {
            RenderPipelineManager.RenderFrame(m_device);
            RenderPipelineManager.RenderFrame(m_device);
        }
        finally
        {
            Log.MessageReceived -= handler;
        }

        Assert.Equal("Dataless Base Good BaseInStack Dataless Base Good BaseInStack", string.Join(' ', pass.Seen));
        Assert.Equal(2, warnings.Count(w => w.Contains("in the stack of 'Base'")));
    }

    [Fact]
    public void OnDemandFeatureDrawsOnlyForCamerasThatSeeAnObjectDemandingIt()
    {
        RendererFeatureCenter.GetInstance();
        var front = RenderScene.AddCamera("Front");
        var away = RenderScene.AddCamera("Away", depth: 1);
        away.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        var plain = new SceneObject("Plain").AddComponent<Camera>();
        plain.Depth = 2;
        plain.Transform.Position = new Vector3(0f, 0f, -5f);
        var demand = RenderScene.AddQuad("Mirror floor", Vector3.Zero, Color.White).SceneObject.AddComponent<RenderFeatureDemand>();
        demand.renderFeatures = ["Nothing such", "Reflection", "Reflection"];
        var pass = Observe("Reflection", RenderPassEvent.AfterRenderingOpaques, (_, data) => data.Camera.SceneObject.Name);
        m_host.Step();
        pass.Seen.Clear();

        RenderPipelineManager.RenderFrame(m_device);
        demand.renderFeatures = ["reflection"];
        RenderPipelineManager.RenderFrame(m_device);

        // Plain has no pipeline data: nothing switches the feature for it, so it keeps the flag the last camera left.
        Assert.Equal("Front", string.Join(' ', pass.Seen));
    }

    [Fact]
    public void CameraRenderedInsideAnotherCamerasBeginEventLeavesTheOuterCamerasDemandIntact()
    {
        RendererFeatureCenter.GetInstance();
        var main = RenderScene.AddCamera("Main");
        var inner = RenderScene.AddCamera("Inner");
        inner.Enabled = false;
        RenderScene.AddQuad("Floor", Vector3.Zero, Color.White).SceneObject.AddComponent<RenderFeatureDemand>().renderFeatures = ["Reflection"];
        var pass = Observe("Reflection", RenderPassEvent.AfterRenderingOpaques, (_, data) => data.Camera.SceneObject.Name);
        void RenderInner(RenderContext context, Camera camera)
        {
            if (camera == main)
            {
                RenderPipelineManager.CurrentPipeline!.RenderSingleCamera(context, inner);
            }
        }

        m_host.Step();
        pass.Seen.Clear();
        RenderPipeline.BeginCameraRendering += RenderInner;
        try
        {
            RenderPipelineManager.RenderFrame(m_device);
        }
        finally
        {
            RenderPipeline.BeginCameraRendering -= RenderInner;
        }

        Assert.Equal("Inner Main", string.Join(' ', pass.Seen));
    }

    [Fact]
    public void DebugFeatureIsSelectedByExactNameOnTheQualityLevelsOwnPipeline()
    {
        var center = RendererFeatureCenter.GetInstance()!;
        var overdraw = new QKOverdrawView { Name = "Overdraw" };
        var other = new QKOverdrawView { Name = "Other" };
        m_asset.RendererDataList[0].Features.AddRange([overdraw, other]);

        center.SetDebugFeatureActive("Overdraw");
        Assert.False(overdraw.isActiveRuntime);

        QualitySettings.Levels[QualitySettings.CurrentLevel].RenderPipeline = m_asset;
        center.SetDebugFeatureActive("Overdraw");
        Assert.True(overdraw.isActiveRuntime && !other.isActiveRuntime);
        center.SetDebugFeatureActive("overdraw");
        Assert.False(overdraw.isActiveRuntime || other.isActiveRuntime);
    }

    [Theory]
    [InlineData(false, false, false, "")]
    [InlineData(false, true, false, "")]
    [InlineData(true, false, false, "")]
    [InlineData(true, true, false, "DrawHairDepth @350 DrawDecalLight @500")]
    [InlineData(false, true, true, "DrawHairDepth @350")]
    public void HairDepthDrawsWithDepthOfFieldAndDecalLightOnlyWithBothSwitches(bool enable, bool runtime, bool depthOfField, string expected)
    {
        var camera = RenderScene.AddCamera("Main");
        var feature = new QKTransparentZAndDecalLight { enableDecalLight = enable };
        m_asset.RendererDataList[0].Features.Add(feature);
        QKTransparentZAndDecalLight.runtimeEnableDecalLight = runtime;
        if (depthOfField)
        {
            var profile = new VolumeProfile();
            profile.Add<DepthOfField>().FocusDistance.Override(3f);
            new SceneObject("Volume").AddComponent<Volume>().Profile = profile;
        }

        var queued = Observe("Observer", RenderPassEvent.AfterRendering, (_, data) =>
            string.Join(' ', data.Renderer.ActivePasses.Where(p => p is QKHairDepthPass or QKDecalLightPass)));

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal(expected, Assert.Single(queued.Seen));
    }

    /// <summary>
    /// The hair's depth lands in the depth copy, which is bound for the pass before it runs and again after the frame's
    /// command buffer it runs first bound another target; a gamma overlay, drawing straight into the backbuffer
    /// without a depth copy, draws no hair depth and logs nothing. The observer's own bind is left out.
    /// </summary>
    [Theory]
    [InlineData(false, "SetRenderTarget backbuffer depth _CameraDepthTexture load/store|SetRenderTarget Elsewhere load/store|Begin DrawHairDepth|SetRenderTarget backbuffer depth _CameraDepthTexture load/store|DrawMesh Quad[0] Hair pass HairDepth|End")]
    [InlineData(true, "SetRenderTarget backbuffer load/store")]
    public void HairDepthDrawsIntoTheDepthCopyBoundBeforeThePassRuns(bool gammaOverlay, string expected)
    {
        PipelineShaders.Register();
        var camera = RenderScene.AddCamera("Main");
        var subject = camera;
        if (gammaOverlay)
        {
            subject = RenderScene.AddCamera("Ui", CameraRenderType.Overlay, depth: 1);
            subject.SceneObject.AddComponent<QKExtraCameraData>().gammaSpace = true;
            camera.GetComponent<PipelineCameraData>()!.CameraStack.Add(subject);
        }

        RenderScene.AddQuad("Hair", Vector3.Zero, Color.White, queue: RenderQueueRange.Transparent).SharedMaterial = new Material(Shader.Find("Hair")!) { Name = "Hair" };
        m_asset.RendererDataList[0].Features.Add(new QKTransparentZAndDecalLight());
        var profile = new VolumeProfile();
        profile.Add<DepthOfField>().FocusDistance.Override(3f);
        new SceneObject("Volume").AddComponent<Volume>().Profile = profile;
        var elsewhere = new RenderTexture(8, 8, TextureFormat.RGBA8) { Name = "Elsewhere" };
        var start = 0;
        Observe("Before hair", RenderPassEvent.BeforeRenderingSkybox - 1, (_, data) =>
        {
            data.CommandBuffer.SetRenderTarget(elsewhere);
            start = m_device.Commands.Count;
            return string.Empty;
        });
        var seen = Observe("After hair", RenderPassEvent.BeforeRenderingSkybox + 1, (_, data) =>
            data.Camera == subject ? string.Join('|', m_device.Lines.Skip(start).Where(l => !l.StartsWith("SetViewport")).SkipLast(1)) : string.Empty);
        var errors = new List<string>();
        LogMessageHandler handler = (text, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Warning)
            {
                errors.Add(text);
            }
        };
        Log.MessageReceived += handler;
        try
        {
            RenderPipelineManager.RenderFrame(m_device);
        }
        finally
        {
            Log.MessageReceived -= handler;
        }

        Assert.Equal(expected, seen.Seen.Last());
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(0.5f, 512, "0 0 512 512")]
    [InlineData(0.25f, 512, "-256 0 768 512")]
    [InlineData(5f, 512, "0 0 512 512")]
    public void RoleCameraShiftsAndWidensItsPixelRectForTheRestOfItsPasses(float orthographicSize, int size, string expected)
    {
        Screen.SetSize(size, size);
        var camera = RenderScene.AddCamera("Role");
        camera.SceneObject.Tag = QKRoleRTCamera.RoleCameraTag;
        camera.Orthographic = true;
        camera.OrthographicSize = orthographicSize;
        var untagged = RenderScene.AddCamera("Untagged", depth: 1);
        untagged.Orthographic = true;
        untagged.OrthographicSize = orthographicSize;
        m_asset.RendererDataList[0].Features.Add(new QKRoleRTCamera());
        var rects = Observe("Observer", RenderPassEvent.AfterRenderingOpaques, (_, data) =>
            $"{data.Camera.SceneObject.Name} {data.PixelRect.X} {data.PixelRect.Y} {data.PixelRect.Width} {data.PixelRect.Height}");

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal([$"Role {expected}", $"Untagged 0 0 {size} {size}"], rects.Seen);
    }

    [Fact]
    public void CaptureActionRunsOnceForItsCameraAfterItsColourIsFinal()
    {
        var main = RenderScene.AddCamera("Main");
        RenderScene.AddCamera("Other", depth: 1);
        var ran = new List<string>();
        Observe("Late transparent", RenderPassEvent.AfterRendering, (_, data) => { ran.Add("pass " + data.Camera.SceneObject.Name); return string.Empty; });
        QKCapturePass.AddCaptureAction(main, (id, _) => ran.Add("capture " + id.Kind));

        RenderPipelineManager.RenderFrame(m_device);
        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal(["pass Main", "capture CameraTarget", "pass Other", "pass Main", "pass Other"], ran);
        Assert.Null(QKCapturePass.GetCaptureActions(main));
    }

    [Fact]
    public void RenderObjectsNeverRunBeforeThePrePassesAndDrawOnlyTheirLightModesIntoTheCameraTarget()
    {
        RenderScene.AddCamera("Main");
        var tagged = RenderScene.AddQuad("Tagged", Vector3.Zero, Color.White);
        tagged.SharedMaterial = new Material(ShaderParser.Parse("outline.shader", "shader Test/Outline\npass Outline\nlightmode Outline\nglsl\nvoid main() {}\nendglsl\n")) { Name = "Tagged" };
        RenderScene.AddQuad("Plain", new Vector3(0.5f, 0f, 0f), Color.White);
        var feature = new QKRenderObjects { Name = "Outlines" };
        feature.settings.Event = (RenderPassEvent)100;
        feature.settings.PassTags.Add("Outline");
        m_asset.RendererDataList[0].Features.Add(feature);
        var queued = Observe("Observer", RenderPassEvent.AfterRendering, (_, data) =>
            string.Join(' ', data.Renderer.ActivePasses.Where(p => p is QKRenderObjectsPass)));

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal("Outlines @150", Assert.Single(queued.Seen));
        var lines = m_device.Lines.ToList();
        Assert.Single(lines, l => l.Contains("Tagged pass Outline"));
        Assert.DoesNotContain(lines, l => l.Contains("Plain pass Outline"));
    }

    [Theory]
    [InlineData(512, 1920, 1080, 912, 512)]
    [InlineData(500, 1920, 1080, 896, 504)]
    [InlineData(0, 1920, 1080, 0, 0)]
    [InlineData(-40, 1920, 1080, 0, 0)]
    [InlineData(1_000_000, 64, 64, 16384, 16384)]
    public void ReflectionTextureHeightRoundsUpToEightAndIsClampedWidthFollowsTheScreen(int height, int screenWidth, int screenHeight, int width, int rounded) =>
        Assert.Equal((width, rounded), CustomRenderPass.TextureSize(height, screenWidth, screenHeight));

    [Fact]
    public void FeatureTexturesOfAFullHdCameraHaveTheirSizes()
    {
        PipelineShaders.Register();
        Screen.SetSize(1920, 1080);
        RenderScene.AddCamera("Main").AllowHdr = false;
        m_asset.RendererDataList[0].Features.AddRange(
        [
            new DefaultDepthTexture { Name = "Depth" }, new DefaultOpaqueTexture { Name = "Opaque" },
            new MobileSSPRRendererFeature { Name = "SSPR", Settings = { PassEvent = RenderPassEvent.BeforeRenderingTransparents } },
            new GrabPassRendererFeature { Name = "Grab" }, new ScreenColorRenderFeature { Name = "ScreenColor" },
        ]);
        var profile = new VolumeProfile();
        profile.Add<RadialLight>().Intensity.Override(1f);
        new SceneObject("Volume").AddComponent<Volume>().Profile = profile;
        m_asset.RendererDataList[0].Features.Add(new RadialLightRendererFeature { Name = "Radial", Event = RenderPassEvent.AfterRenderingTransparents });
        string Size(RenderContext context, string name) => context.Resolve(name) is { } t ? $"{t.Width}x{t.Height}" : "none";
        var sizes = Observe("Observer", RenderPassEvent.AfterRendering, (context, _) => string.Join(' ',
            new[] { "_MobileSSPR_ColorRT", "_GrabbedTexture", "_ScreenColorTexture" }.Concat(Enumerable.Range(0, 5).Select(i => "_RadialLightTemporaryColorTexture" + i))
                .Select(n => Size(context, n))));

        RenderPipelineManager.RenderFrame(m_device);

        Assert.Equal("912x512 480x270 960x540 1920x1080 1920x1080 960x540 480x270 240x135", Assert.Single(sizes.Seen));
        Assert.Contains(m_device.Lines, l => l == "Dispatch MobilePathSinglePassColorRTDirectResolve" || l == "Dispatch NonMobilePathResolveColorRT");
    }

    [Fact]
    public void ReflectionBeforeItsInputsExistSkipsTheComputeTurnsTheKeywordOffWarnsOnceAndStillDrawsTheFloor()
    {
        PipelineShaders.Register();
        RenderScene.AddCamera("Main");
        var floor = RenderScene.AddQuad("Floor", Vector3.Zero, Color.White);
        floor.SharedMaterial = new Material(Shader.Find("MobileSSPR")!) { Name = "Floor" };
        m_asset.RendererDataList[0].Features.AddRange([new DefaultDepthTexture { Name = "Depth" }, new DefaultOpaqueTexture { Name = "Opaque" }, new MobileSSPRRendererFeature { Name = "SSPR" }]);
        ShaderGlobals.SetKeyword("_MobileSSPR", true);
        var warnings = new List<string>();
        LogMessageHandler handler = (text, _, kind) =>
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(text);
            }
        };
        Log.MessageReceived += handler;
        try
        {
            RenderPipelineManager.RenderFrame(m_device);
            RenderPipelineManager.RenderFrame(m_device);
        }
        finally
        {
            Log.MessageReceived -= handler;
        }

        Assert.Single(warnings, w => w.StartsWith("MobileSSPR: no reflection without the camera depth texture"));
        Assert.False(ShaderGlobals.IsKeywordEnabled("_MobileSSPR"));
        Assert.DoesNotContain(m_device.Lines, l => l.StartsWith("Dispatch"));
        Assert.Equal(2, m_device.Lines.Count(l => l.Contains("Floor pass Reflection")));
    }

    [Fact]
    public void CameraOnTheUiLayerGetsNothingOfTheReflectionNotEvenTheFloorsReflectionPass()
    {
        PipelineShaders.Register();
        Layers.SetLayerName(5, "UI");
        var camera = RenderScene.AddCamera("UI camera");
        camera.SceneObject.Layer = 5;
        var floor = RenderScene.AddQuad("Floor", Vector3.Zero, Color.White);
        floor.SharedMaterial = new Material(Shader.Find("MobileSSPR")!) { Name = "Floor" };
        m_asset.RendererDataList[0].Features.AddRange([new DefaultDepthTexture { Name = "Depth" }, new DefaultOpaqueTexture { Name = "Opaque" }, new MobileSSPRRendererFeature { Name = "SSPR", Settings = { PassEvent = RenderPassEvent.BeforeRenderingTransparents } }]);

        RenderPipelineManager.RenderFrame(m_device);

        Assert.DoesNotContain(m_device.Lines, l => l.StartsWith("Dispatch") || l.Contains("Floor pass Reflection"));
        Assert.Contains(m_device.Lines, l => l.Contains("Floor pass Forward"));
    }
}
