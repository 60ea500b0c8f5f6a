/*
 * Checks which slices of the main light's shadow atlas are redrawn in a frame, and how shadow
 * settings are overridden and restored at run time. Frames are rendered on a recording device, and
 * ShadowFrame condenses its command list into a short text for the tests to compare. The default
 * pipeline, the quality levels and the interleave pattern are static state, so the tests set what
 * they rely on first. With a 256 atlas, cascades 0 to 3 start at (0,0), (128,0), (0,128) and
 * (128,128).
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.Recording;
using Engine.Math;
using Engine.Pipeline;
using Engine.Pipeline.Forward;
using QK.Pipeline;

namespace Client.Tests.Render;

/// <summary>Interleaved shadow cascades and the runtime shadow settings, on the recording device.</summary>
public sealed class ShadowCascadeTests : IDisposable
{
    /// <summary>
    /// Declared first, so the host exists before the constructor changes static settings. The test
    /// framework creates the class anew for each test case, and with it a new host.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly RecordingDevice m_device = new(96, 96);
    private readonly QKRenderPipelineAsset m_asset = new() { Name = "Game pipeline", ShadowMapResolution = 256, ShadowCascadeCount = 4 };

    public ShadowCascadeTests()
    {
        GraphicsSettings.DefaultRenderPipeline = m_asset;
        Screen.SetSize(96, 96);
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// What the shadow atlas got in one frame, in order: "clear" for a clear of the whole atlas, and each slice drawn
    /// by its origin, with "+clear" when its own area was cleared first.
    /// </summary>
    private string ShadowFrame()
    {
        // Drops the commands of earlier frames, so the text covers this frame alone.
        m_device.Clear();
        RenderPipelineManager.RenderFrame(m_device);
        var parts = new List<string>();
        var inAtlas = false;
        RecordedSetViewport? viewport = null;
        var cleared = false;
        foreach (var command in m_device.Commands)
        {
            switch (command)
            {
                case RecordedSetRenderTarget target:
                    // The atlas is recognised by its name in the recorded text; the guards below
                    // skip what goes to another target.
                    inAtlas = target.ToString().Contains(MainLightShadowCasterPass.ShadowmapName);
                    break;
                case RecordedSetViewport v when inAtlas:
                    viewport = v;
                    cleared = false;
                    break;
                // Has to stand before the plain clear case, which would otherwise take this one as
                // well. The resolution is read during the call, so a test may change it between
                // frames.
                case RecordedClear when inAtlas && viewport is { } whole && whole.Width == m_asset.ShadowMapResolution:
                    parts.Add("clear");
                    break;
                case RecordedClear when inAtlas:
                    cleared = true;
                    break;
                case RecordedDrawMesh when inAtlas && viewport is { } slice:
                    parts.Add($"{slice.X},{slice.Y}{(cleared ? "+clear" : string.Empty)}");
                    // Forgotten after the first draw, so a slice with several casters is listed
                    // once; a slice without a draw is not listed at all.
                    viewport = null;
                    break;
            }
        }

        return string.Join(' ', parts);
    }

    private static MeshRenderer AddLitCube(string name, Vector3 position)
    {
        var renderer = RenderScene.AddQuad(name, position, Color.White);
        renderer.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Cube();
        renderer.SharedMaterial = new Material(BuiltinShaders.Lit) { Name = name };
        return renderer;
    }

    /// <summary>
    /// The cube is needed because ShadowFrame lists a slice only when a mesh is drawn into it.
    /// </summary>
    private void Scene()
    {
        RenderScene.AddCamera("Main");
        new SceneObject("Sun").AddComponent<Light>().Shadows = LightShadows.Hard;
        AddLitCube("Caster", new Vector3(0f, 0.5f, 0f));
    }

    [Fact]
    public void PatternOfOneBitPerFrameRendersEveryCascadeOnceAfterAFullFrame()
    {
        Scene();
        // Bit n of an entry selects cascade n, and the entries are taken in turn. The full first
        // frame uses up entry 0, so the second frame takes the value 2 and draws cascade 1; the
        // fifth is back at the value 1 and draws cascade 0.
        QKMainLightShadowCasterPass.SetInterleave([1, 2, 4, 8]);

        var frames = Enumerable.Range(0, 6).Select(_ => ShadowFrame()).ToList();

        Assert.Equal(["clear 0,0 128,0 0,128 128,128", "128,0+clear", "0,128+clear", "128,128+clear", "0,0+clear", "128,0+clear"], frames);
    }

    [Fact]
    public void DefaultPatternRendersEveryCascadeEveryFrameAndAChangedSetupStartsAFullFrame()
    {
        Scene();
        QKMainLightShadowCasterPass.SetInterleave(null);
        Assert.Equal("clear 0,0 128,0 0,128 128,128", ShadowFrame());
        Assert.Equal("0,0+clear 128,0+clear 0,128+clear 128,128+clear", ShadowFrame());

        // The position in the pattern keeps moving through full frames: the five frames from here
        // fall on entries 0, 1, 0, 1 and 0, so the last draws cascade 0 alone.
        QKMainLightShadowCasterPass.SetInterleave([1, 2]);
        ShadowFrame();
        Assert.Equal("128,0+clear", ShadowFrame());
        m_asset.Cascade4Split = new Vector3(0.1f, 0.3f, 0.6f);
        Assert.Equal("clear 0,0 128,0 0,128 128,128", ShadowFrame());
        m_asset.ShadowMapResolution = 512;
        Assert.Equal("clear 0,0 256,0 0,256 256,256", ShadowFrame());
        Assert.Equal("0,0+clear", ShadowFrame());
    }

    [Fact]
    public void OverridersStackSoTheMostRecentWinsAndPoppingTheTopReappliesTheNext()
    {
        QualitySettings.Levels[QualitySettings.CurrentLevel].RenderPipeline = m_asset;
        m_asset.ShadowDistance = 50f;
        var defaults = ShadowRuntimeCustomization.GetDefaultSetting(QualitySettings.CurrentLevel);
        Assert.Equal((50f, 4), (defaults!.maxDistance, defaults.cascadeCount));
        Assert.Null(ShadowRuntimeCustomization.GetDefaultSetting(0));

        var near = new ShadowRuntimeOverrider();
        // One split value makes two cascades; the pair of splits given to the other overrider
        // makes three.
        near.SetShadowSetting(QualitySettings.CurrentLevel, 10f, 0.5f, 0.1f, 1f, 1f, null);
        // An entry for level -1 must not displace the one for the current level: the push below
        // still gives a distance of 10.
        near.SetShadowSetting(-1, 99f, 0.1f, 1f, 1f, null);
        var far = new ShadowRuntimeOverrider();
        far.SetShadowSetting(QualitySettings.CurrentLevel, 80f, new Vector2(0.2f, 0.5f), 0.1f, 1f, 1f, [1, 2, 4]);

        ShadowRuntimeCustomization.Push(near);
        Assert.Equal((10f, 2, 0.5f), (m_asset.ShadowDistance, m_asset.ShadowCascadeCount, m_asset.Cascade2Split));
        ShadowRuntimeCustomization.Push(far);
        Assert.Equal((80f, 3), (m_asset.ShadowDistance, m_asset.ShadowCascadeCount));
        Assert.Equal([1, 2, 4], QKMainLightShadowCasterPass.s_interleavePattern);

        // This overrider is not on top, so removing it changes nothing. Pushed again and popped
        // from the top, it gives way to the distance of 80.
        ShadowRuntimeCustomization.Pop(near);
        Assert.Equal((80f, 3), (m_asset.ShadowDistance, m_asset.ShadowCascadeCount));
        ShadowRuntimeCustomization.Push(near);
        ShadowRuntimeCustomization.Pop(near);
        Assert.Equal(80f, m_asset.ShadowDistance);
        // With no overrider left, the defaults of 50 and four cascades return, and so does the
        // default pattern.
        ShadowRuntimeCustomization.Pop(far);
        Assert.Equal((50f, 4), (m_asset.ShadowDistance, m_asset.ShadowCascadeCount));
        Assert.Equal(QKMainLightShadowCasterPass.k_defaultInterleave, QKMainLightShadowCasterPass.s_interleavePattern);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-3)]
    public void SettingWithACascadeCountOutsideOneToFourOrANonFiniteValueIsRefused(int count)
    {
        QualitySettings.Levels[QualitySettings.CurrentLevel].RenderPipeline = m_asset;
        // Each setting is refused as a whole: this one has a usable distance but a bad count, the
        // next a usable count but no finite distance, so neither 5 nor 2 reaches the asset.
        // Assigning the bad count directly leaves the 4 in place too.
        new ShadowRuntimeSetting { cascadeCount = count, maxDistance = 5f }.Apply();
        new ShadowRuntimeSetting { cascadeCount = 2, maxDistance = float.NaN }.Apply();
        m_asset.ShadowCascadeCount = count;

        Assert.Equal((30f, 4), (m_asset.ShadowDistance, m_asset.ShadowCascadeCount));
    }
}
