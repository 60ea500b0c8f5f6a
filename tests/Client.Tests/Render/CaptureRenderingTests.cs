using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Math;
using Engine.Pipeline;
using Engine.Tests.Graphics;
using QK.Pipeline;

namespace Client.Tests.Render;

/// <summary>Camera captures to PNG files and textures on real GL: what is written, in which order, and what fails.</summary>
[Collection(GraphicsCollection.Name)]
[Trait("Needs", "GL")]
public sealed class CaptureRenderingTests
{
    private readonly GLThread m_gl;

    public CaptureRenderingTests(GLThread gl) => m_gl = gl;

    /// <summary>A camera over a red upper half and a blue lower half, and a component to run capture routines on.</summary>
    private static (Camera Camera, Behaviour Runner) Scene(OffscreenHost host)
    {
        GraphicsSettings.DefaultRenderPipeline = new QKRenderPipelineAsset { Name = "Game pipeline", SupportsHdr = false };
        var camera = RenderScene.AddCamera("Main");
        camera.BackgroundColor = new Color(0f, 0f, 1f, 1f);
        RenderScene.AddQuad("Top", new Vector3(0f, 2f, 0f), new Color(1f, 0f, 0f, 1f), scale: 4f);
        return (camera, new SceneObject("Runner").AddComponent<QKCapturePassHelper>());
    }

    private static void StepUntil(OffscreenHost host, Func<bool> done)
    {
        for (var i = 0; i < 300 && !done(); i++)
        {
            host.Step(1.0 / 30);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PngIsUprightAndMatchesTheScreenWithAsyncAndCpuReadback(bool async)
    {
        var (png, screen, reported) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(48, 32);
            GraphicsCapabilities.OverrideAsyncReadback(async);
            var (camera, runner) = Scene(host);
            var path = Path.Combine(host.Context.Folders.WritableFolder, "shots", "shot.png");
            var results = new List<(bool, string)>();
            runner.StartRoutine(QKCapturePassHelper.RenderCam(camera, path, (ok, file, _) => results.Add((ok, file))));
            StepUntil(host, () => results.Count > 0);
            Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), path, out var w, out var h, out var rgba));
            Assert.Equal((48, 32), (w, h));
            return (rgba, host.LastFrame.ToArray(), results);
        });

        Assert.Equal([(true, reported[0].Item2)], reported);
        // The PNG's rows run top first, the screen's bottom first.
        for (var y = 0; y < 32; y += 5)
        {
            for (var x = 0; x < 48; x += 7)
            {
                for (var c = 0; c < 3; c++)
                {
                    Assert.InRange(png[((31 - y) * 48 + x) * 4 + c], screen[(y * 48 + x) * 4 + c] - 2, screen[(y * 48 + x) * 4 + c] + 2);
                }
            }
        }

        Assert.True(png[(2 * 48 + 24) * 4] > 200 && png[(29 * 48 + 24) * 4 + 2] > 200, "red on top, blue below");
    }

    [Fact]
    public void CapturesQueueOneBehindAnotherAndFailuresReportFalseWithoutBlockingTheNext()
    {
        var (order, sizes, texture) = m_gl.Run(_ =>
        {
            using var host = new OffscreenHost(40, 30);
            var (camera, runner) = Scene(host);
            var folder = host.Context.Folders.WritableFolder;
            var order = new List<string>();
            var disabled = RenderScene.AddCamera("Off");
            disabled.Enabled = false;
            runner.StartRoutine(QKCapturePassHelper.RenderCam(camera, Path.Combine(folder, "a.png"), (ok, _, _) => order.Add("a " + ok + " " + QKCapturePassHelper.work)));
            runner.StartRoutine(QKCapturePassHelper.RenderCam(disabled, Path.Combine(folder, "off.png"), (ok, _, _) => order.Add("off " + ok)));
            runner.StartRoutine(QKCapturePassHelper.RenderCam(camera, Path.Combine(folder, "..", "escape.png"), (ok, _, _) => order.Add("escape " + ok)));
            runner.StartRoutine(QKCapturePassHelper.RenderCam(camera, "/etc/elsewhere.png", (ok, _, _) => order.Add("elsewhere " + ok)));
            Screen.SetSize(64, 64);
            runner.StartRoutine(QKCapturePassHelper.RenderCam(camera, Path.Combine(folder, "b.png"), (ok, _, _) => order.Add("b " + ok)));
            StepUntil(host, () => order.Count == 5);
            var rt = new RenderTexture(new RenderTextureDescriptor(16, 16, TextureFormat.RGBA8_SRGB));
            var textureResults = new List<int>();
            runner.StartRoutine(QKCapturePassHelper.RenderCamTexture(camera, rt, (tag, value) => textureResults.Add(value == rt ? tag : 99)));
            runner.StartRoutine(QKCapturePassHelper.RenderCamTexture(disabled, rt, (tag, value) => textureResults.Add(value == rt ? tag : 99)));
            StepUntil(host, () => textureResults.Count == 2);
            ImageCodec.TryDecode(File.ReadAllBytes(Path.Combine(folder, "b.png")), "b", out var w, out var h, out byte[] decoded);
            Assert.NotEmpty(decoded);
            return (order, (w, h), textureResults);
        });

        Assert.Equal(["escape False", "elsewhere False", "a True False", "off False", "b True"], order);
        Assert.Equal((40, 30), sizes);
        Assert.Equal([0, -1], texture);
    }
}
