using Engine.Graphics;

namespace Engine.Tests.Graphics;

public sealed class ShaderParserTests
{
    private const string Glsl = "glsl\nvoid main() {}\nendglsl";

    [Fact]
    public void ReadsPassesTagsStateKeywordsAndDefaults()
    {
        var ok = ShaderParser.TryParse($"""
            shader Test/Water
            queue 3000
            keywords _FOAM _WAVES
            property _Tint color 0.1 0.2 0.3 0.4
            property _Depth float 2.5
            property _Ripples texture bump
            pass Surface
            lightmode Forward
            cull off
            zwrite off
            ztest always
            blend srcalpha oneminussrcalpha
            colormask rgb
            stencil ref 3 comp equal pass replace
            {Glsl}
            pass Depth
            lightmode DepthOnly
            colormask 0
            {Glsl}
            """, out var shader, out var error);

        Assert.True(ok, error);
        Assert.Equal("Test/Water", shader.Name);
        Assert.Equal(3000, shader.RenderQueue);
        Assert.Equal(["_FOAM", "_WAVES"], shader.Keywords);
        Assert.Equal(1, shader.FindPassByLightMode("DepthOnly"));
        var state = shader.Passes[0].State;
        Assert.Equal(
            (CullMode.Off, false, CompareFunction.Always, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, ColorWriteMask.Red | ColorWriteMask.Green | ColorWriteMask.Blue),
            (state.Cull, state.DepthWrite, state.DepthTest, state.SourceBlend, state.DestinationBlend, state.ColorMask));
        Assert.Equal((true, 3, CompareFunction.Equal, StencilOp.Replace), (state.StencilEnabled, state.StencilReference, state.StencilCompare, state.StencilPass));
        Assert.Equal(ColorWriteMask.None, shader.Passes[1].State.ColorMask);
        Assert.True(shader.TryGetProperty(Shader.PropertyToId("_Tint"), out var tint));
        Assert.Equal(0.3f, tint.DefaultValue.Z);
        Assert.True(shader.TryGetProperty(Shader.PropertyToId("_Ripples"), out var ripples));
        Assert.Equal("bump", ripples.DefaultTexture);
    }

    [Theory]
    [InlineData("pass A\nlightmode Forward\n" + Glsl, "no 'shader NAME'")]
    [InlineData("shader X\npass A\nlightmode Forward", "no glsl block")]
    [InlineData("shader X\npass A\nglsl\nvoid main() {}", "without endglsl")]
    [InlineData("shader X\npass A\ncull sideways\n" + Glsl, "line 3")]
    [InlineData("shader X\ncull off\npass A\n" + Glsl, "outside a pass")]
    [InlineData("shader X\nproperty _C color 1 2\npass A\n" + Glsl, "bad property")]
    [InlineData("shader X\npass A\nstencil ref 300\n" + Glsl, "line 3")]
    [InlineData("shader X\npass A\ncull 7\n" + Glsl, "line 3")]
    [InlineData("shader X\npass A\nblend 1 99\n" + Glsl, "line 3")]
    [InlineData("shader X\npass A\nztest 3\n" + Glsl, "line 3")]
    [InlineData("shader X\npass A\nstencil ref 1 pass -2\n" + Glsl, "line 3")]
    [InlineData("shader X", "no pass")]
    public void MalformedTextIsRejectedWithWhereAndWhy(string text, string expected)
    {
        Assert.False(ShaderParser.TryParse(text, out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void BrokenAssetFallsBackToTheMagentaShaderAndIsLogged()
    {
        using var log = new LogCapture();

        var shader = ShaderParser.Parse("Shaders/broken_water.shader", "shader X\npass A");

        Assert.Same(BuiltinShaders.Error, shader);
        Assert.True(shader.IsErrorFallback);
        Assert.Contains(log.Errors, e => e.Contains("Shaders/broken_water.shader"));
    }

    [Fact]
    public void BuiltinShadersAllParse()
    {
        Assert.All(new[] { BuiltinShaders.Lit, BuiltinShaders.Unlit, BuiltinShaders.Skybox, BuiltinShaders.Blit }, s => Assert.False(s.IsErrorFallback));
        Assert.Equal(1, BuiltinShaders.Lit.FindPassByLightMode("ShadowCaster"));
    }
}
