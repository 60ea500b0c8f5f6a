using Engine.Graphics;
using Engine.Math;

namespace Engine.Tests.Graphics;

public sealed class MaterialTests
{
    [Fact]
    public void UnsetValuesComeFromTheShaderAndQueueFollowsTheShaderUntilSet()
    {
        var material = new Material(BuiltinShaders.Lit);

        Assert.Equal(0.3f, material.GetFloat("_Smoothness"));
        Assert.Same(Texture2D.White, material.GetTexture("_BaseMap"));
        Assert.Equal(2000, material.RenderQueue);
        material.RenderQueue = 3000;
        Assert.Equal(3000, material.RenderQueue);
        material.RenderQueue = -1;
        Assert.Equal(2000, material.RenderQueue);
    }

    [Fact]
    public void CopyIsIndependentOfItsSource()
    {
        var source = new Material(BuiltinShaders.Lit) { Name = "red", RenderQueue = 2450 };
        source.SetColor("_BaseColor", new Color(1, 0, 0, 1));
        source.EnableKeyword("_EMISSION");

        var copy = new Material(source);
        source.SetColor("_BaseColor", new Color(0, 1, 0, 1));
        source.DisableKeyword("_EMISSION");

        Assert.Equal(new Color(1, 0, 0, 1), copy.GetColor("_BaseColor"));
        Assert.True(copy.IsKeywordEnabled("_EMISSION"));
        Assert.Equal((2450, "red"), (copy.RenderQueue, copy.Name));
    }

    [Fact]
    public void LerpBlendsNumbersAndColoursIncludingShaderDefaults()
    {
        var start = new Material(BuiltinShaders.Lit);
        var end = new Material(BuiltinShaders.Lit);
        start.SetColor("_BaseColor", new Color(0, 0, 0, 1));
        end.SetFloat("_Smoothness", 0.7f);
        var blended = new Material(BuiltinShaders.Lit);

        blended.Lerp(start, end, 0.5f);

        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), blended.GetColor("_BaseColor"));
        Assert.Equal(0.5f, blended.GetFloat("_Smoothness"), 5);
        blended.Lerp(start, end, 7f);
        Assert.Equal(0.7f, blended.GetFloat("_Smoothness"), 5);
    }

    [Fact]
    public void KeywordsOutsideTheShadersListDoNotMakeVariants()
    {
        var material = new Material(BuiltinShaders.Lit);
        material.EnableKeyword("_SOMETHING_ELSE");
        Assert.Equal(0UL, material.KeywordMask);
        material.EnableKeyword("_EMISSION");
        Assert.Equal(1UL, material.KeywordMask);
    }
}
