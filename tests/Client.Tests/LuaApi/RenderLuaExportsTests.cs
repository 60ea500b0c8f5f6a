using Base;
using Engine.Pipeline;
using QK.Pipeline;

namespace Client.Tests.LuaApi;

/// <summary>The rendering features as Lua reaches them, from real Lua scripts.</summary>
public sealed class RenderLuaExportsTests : IDisposable
{
    private readonly LuaApiWorld m_lua = new();
    private readonly QKRenderPipelineAsset m_asset = new() { Name = "Game pipeline" };
    private readonly MobileSSPRRendererFeature m_sspr = new() { Name = "SSPR" };
    private readonly RTRoleShadow m_shadow = new() { Name = "RoleShadow" };
    private readonly QKOverdrawView m_overdraw = new() { Name = "Overdraw" };
    private readonly RenderFeatureDemand m_demand;

    public RenderLuaExportsTests()
    {
        m_asset.RendererDataList[0].Features.AddRange([m_sspr, m_shadow, m_overdraw, new QKTransparentZAndDecalLight { Name = "Decal" }]);
        QualitySettings.Levels[QualitySettings.CurrentLevel].RenderPipeline = m_asset;
        m_asset.GetRenderer(-1);
        m_demand = m_lua.Root.SceneObject.AddComponent<RenderFeatureDemand>();
        m_lua.Env.SetGlobal("pipeline", m_asset);
        m_lua.Env.SetGlobal("demand", m_demand);
    }

    public void Dispose() => m_lua.Dispose();

    [Theory]
    // the reflection's settings, every field both ways; the instance is the feature last made
    [InlineData("local s = MobileSSPRRendererFeature.instance.Settings s.RT_height = 256 s.ShouldRenderSSPR = false s.HorizontalReflectionPlaneHeightWS = 0.5 return s.RT_height, s.ShouldRenderSSPR, s.HorizontalReflectionPlaneHeightWS", "256,False,0.5")]
    [InlineData("local s = MobileSSPRRendererFeature.instance.Settings s.shouldUseSinglePassUnsafeAllowFlickeringDirectResolve = true return s.shouldUseSinglePassUnsafeAllowFlickeringDirectResolve, MobileSSPRRendererFeature.instance.nameManaged", "True,SSPR")]
    [InlineData("MobileSSPRRendererFeature.instance.Settings.RT_height = 'tall' return 0", "error: ")]
    // the character shadow's setting, replaced whole or by field
    [InlineData("local f = pipeline:GetRenderer(-1):GetRenderFeatures()[1] f.setting.passEvent = 'AfterRenderingSkybox' return f.setting.passEvent, f.setting.mat", "400,")]
    // the pipeline asset and its renderer; nothing beyond the listed members
    [InlineData("return pipeline:GetRendererDataCount(), pipeline:GetRenderer(-1):GetRenderFeatures().Count, pipeline:GetRenderer(-1):GetDepthTexture()", "1,4,")]
    [InlineData("return pipeline.RendererDataList", "error: 'RendererDataList' is not a member")]
    [InlineData("return QK.Pipeline.QKRenderer.directToBackbuffer, QK.Pipeline.QKTransparentZAndDecalLight.runtimeEnableDecalLight", "False,False")]
    [InlineData("QK.Pipeline.QKTransparentZAndDecalLight.runtimeEnableDecalLight = true return QK.Pipeline.QKTransparentZAndDecalLight.runtimeEnableDecalLight", "True")]
    // whether a capture runs, read only
    [InlineData("return QKCapturePassHelper.work", "False")]
    [InlineData("QKCapturePassHelper.work = true return 0", "error: ")]
    // the interleave pattern and the shadow settings
    [InlineData("QK.Pipeline.QKMainLightShadowCasterPass.SetInterleave({1, 2, 4, 8}) local p = QK.Pipeline.QKMainLightShadowCasterPass.s_interleavePattern return p.Length, p[3]", "4,8")]
    [InlineData("QK.Pipeline.QKMainLightShadowCasterPass.SetInterleave(nil) return QK.Pipeline.QKMainLightShadowCasterPass.s_interleavePattern[0]", "255")]
    public void RenderReachCase(string chunk, string expected) => m_lua.Expect(chunk, expected);

    [Fact]
    public void LuaReadsWhetherAKeyIsHeldByItsScanCode()
    {
        const string Chunk = "return Engine.Input.InputEvents.IsKeyDown(18), Engine.Input.InputEvents.IsKeyDown(19)";
        m_lua.Expect(Chunk, "False,False");
        Engine.Input.InputEvents.RaiseKey(new Engine.Input.KeyEvent(18, 'o', true, false));
        m_lua.Expect(Chunk, "True,False");
        Engine.Input.InputEvents.RaiseKey(new Engine.Input.KeyEvent(18, 'o', false, false));
        m_lua.Expect(Chunk, "False,False");
        m_lua.Expect("return Engine.Input.InputEvents.RaiseKey", "error: 'RaiseKey' is not a member");
    }

    [Fact]
    public void LuaSelectsTheDebugFeatureAndReplacesTheDemandedNames()
    {
        m_lua.Expect("Base.RendererFeatureCenter.Instance:SetDebugFeatureActive('Overdraw') return 0", "0");
        Assert.True(m_overdraw.isActiveRuntime);
        m_lua.Expect("Base.RendererFeatureCenter.Instance:SetDebugFeatureActive('None') return 0", "0");
        Assert.False(m_overdraw.isActiveRuntime);

        m_lua.Expect("""
            local d = demand
            d.renderFeatures = { 'SSPR', 'Grab' }
            return d.renderFeatures.Length, d.renderFeatures[1]
            """, "2,Grab");
        Assert.Equal(["SSPR", "Grab"], m_demand.renderFeatures);
    }

    [Fact]
    public void LuaStacksShadowOverridersAndSetsPipelineValuesWithinBounds()
    {
        m_lua.Expect($$"""
            local level = {{QualitySettings.CurrentLevel}}
            local near = QK.Pipeline.ShadowRuntimeOverrider()
            near:SetShadowSetting(level, 20, Vector3(0.1, 0.2, 0.5), 0.1, 1, 1, { 1, 2, 4, 8 })
            near:SetShadowSetting(-1, 99, 0.1, 1, 1, nil)
            QK.Pipeline.ShadowRuntimeCustomization.Push(near)
            local far = QK.Pipeline.ShadowRuntimeOverrider()
            far:SetShadowSetting(level, 70, Vector2(0.2, 0.4), 0.1, 1, 1, nil)
            QK.Pipeline.ShadowRuntimeCustomization.Push(far)
            local stacked = pipeline.ShadowDistance .. '/' .. pipeline.ShadowCascadeCount
            QK.Pipeline.ShadowRuntimeCustomization.Pop(far)
            QK.Pipeline.PipelineHacks.SetMainLightShadowmapResolution(pipeline, 99999)
            QK.Pipeline.PipelineHacks.SetCascade2Split(pipeline, 0.3)
            return stacked, pipeline.ShadowDistance .. '/' .. pipeline.ShadowCascadeCount, pipeline.ShadowMapResolution
            """, "70.0/3,20.0/4,8192");
        Assert.Equal([1, 2, 4, 8], QKMainLightShadowCasterPass.s_interleavePattern);
        Assert.Equal(0.3f, m_asset.Cascade2Split);
    }
}
