using Engine.Graphics;
using Engine.Hosting;
using Engine.Math;
using Engine.Pipeline;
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

    private static (byte R, byte G, byte B) SkyRgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
