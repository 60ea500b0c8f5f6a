using SkiaSharp;

namespace Client.Tests.App;

public sealed class ClientRenderingTests
{
    [Fact]
    [Trait("Needs", "GL")]
    public void OffscreenRunWritesAScreenshotOfTheDemoScene()
    {
        using var run = new ClientProcess();
        var shot = Path.Combine(run.Folder, "shot.png");

        var (exit, output) = run.Run(ClientProcess.DotnetHost(),
            [ClientProcess.ClientDll(), "--offscreen", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(run.Folder, "data"),
                "--app-package", ClientProcess.DemoAppPackage()]);

        Assert.True(exit == 0, output);
        Assert.Contains("client stopped after 30 frames", output);
        using var image = SKBitmap.Decode(shot);
        Assert.NotNull(image);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var sky = image.GetPixel(640, 20);
        var ground = image.GetPixel(640, 700);
        Assert.True(sky.Blue > sky.Red, $"sky at the top should be blue-ish, is {sky}");
        Assert.NotEqual(sky, ground);
    }

    [Fact]
    [Trait("Needs", "Display")]
    public void WindowOpensUnderXvfbAndClosesCleanly()
    {
        Assert.True(File.Exists("/usr/bin/xvfb-run"), "xvfb-run is missing (./test.sh installs xvfb)");
        using var run = new ClientProcess();

        var (exit, output) = run.Run("/usr/bin/xvfb-run",
            ["-a", "-s", "-screen 0 1280x720x24", ClientProcess.DotnetHost(), ClientProcess.ClientDll(), "--frames", "10", "--data-dir", Path.Combine(run.Folder, "data"),
                "--app-package", ClientProcess.DemoAppPackage()]);

        Assert.True(exit == 0, output);
        Assert.Contains("(x11)", output);
        Assert.Contains("client stopped after 10 frames", output);
        Assert.DoesNotContain("rendering offscreen instead", output);
    }
}
