using Engine.Hosting;
using Engine.Native;

namespace Engine.Tests.Graphics;

[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed class GraphicsFactsTests
{
    private readonly GLThread m_gl;

    public GraphicsFactsTests(GLThread gl) => m_gl = gl;

    [Fact]
    public void AHostWithAContextReportsItsDeviceAndForgetsItOnDispose()
    {
        var (during, after) = m_gl.Run(_ =>
        {
            GraphicsFacts facts;
            using (new OffscreenHost(32, 32))
            {
                facts = DeviceInfo.Graphics;
            }

            return (facts, DeviceInfo.Graphics);
        });

        Assert.NotEqual("Null Device", during.DeviceName);
        Assert.NotEmpty(during.DeviceName);
        Assert.StartsWith("OpenGL ", during.DeviceVersion, StringComparison.Ordinal);
        Assert.InRange(during.MaxTextureSize, 1024, int.MaxValue);
        Assert.InRange(during.SupportedRenderTargetCount, 1, 64);
        Assert.InRange(during.ShaderLevel, 33, 99);
        Assert.Equal("Null Device", after.DeviceName);
    }
}
