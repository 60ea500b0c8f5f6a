/*
 * Starts the built client as a separate process and judges it by what it leaves behind: exit code,
 * printed text, a screenshot and an audio file. The demo app package is built once, on first use,
 * and shared, while each test has its own ClientProcess and with it a folder that is deleted at
 * the end. Pixels are read at fixed positions in a 1280 × 720 picture, so a change to the demo's
 * layout also moves the points to check.
 */
using SkiaSharp;

namespace Client.Tests.App;

/// <summary>
/// The run.sh rows of CommandLineTests start a game server on port 7101. xUnit does not run classes
/// of one collection in parallel, so those rows and these tests do not overlap.
/// </summary>
[Collection(DemoPortsCollection.Name)]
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

        // The Lua game's interface, right of the performance overlay: the banner of the package Main and the start
        // button with its label.
        var banner = image.GetPixel(400, 100);
        Assert.True(banner.Red > 200 && banner.Blue < 100, $"the banner should be orange, is {banner}");
        var button = image.GetPixel(640, 190);
        Assert.True(button.Blue > 200 && button.Red < 100, $"the start button should be blue, is {button}");
        // Counts near-white pixels on one row, x from 356 to 555. White text crosses that row in a
        // few strokes only, so the limit is 20 of 200.
        var label = Enumerable.Range(356, 200).Count(x => image.GetPixel(x, 222) is { Red: > 200, Green: > 200, Blue: > 200 });
        Assert.True(label > 20, "the start button shows no label");

        // The ring's stops are red at 0, green at 2π/3 and blue at 4π/3: at π/3, 88 pixels from its centre (940, 140),
        // it is halfway between red and green.
        var ring = image.GetPixel(984, 216);
        // The point follows from the angle: 940 + 88·cos(π/3) = 984 and 140 + 88·sin(π/3) ≈ 216,
        // with y growing downwards. The range leaves 7 either side of 127 for rounding and
        // smoothing.
        Assert.True(ring.Red is >= 120 and <= 134 && ring.Green is >= 120 and <= 134 && ring.Blue < 10, $"the ring should be (127, 127, 0) there, is {ring}");
    }

    [Fact]
    [Trait("Needs", "GL")]
    public void TheDemoGamePlaysItsMusicIntoTheAudioFileAndShowsItsSpectrumAsBarsAndTexture()
    {
        using var run = new ClientProcess();
        var shot = Path.Combine(run.Folder, "shot.png");
        var audio = Path.Combine(run.Folder, "audio.raw");

        var (exit, output) = run.Run(ClientProcess.DotnetHost(),
            [ClientProcess.ClientDll(), "--offscreen", "--frames", "90", "--screenshot", shot, "--audio-out", audio, "--data-dir", Path.Combine(run.Folder, "data"),
                "--app-package", ClientProcess.DemoAppPackage()]);

        Assert.True(exit == 0, output);
        using var image = SKBitmap.Decode(shot);
        Assert.Contains(Enumerable.Range(390, 500), x => image.GetPixel(x, 337) is { Blue: > 200 } bar && bar.Blue > bar.Red);
        SKColor low = image.GetPixel(400, 175), high = image.GetPixel(900, 175);
        Assert.True(low.Red > 120 && low.Green < 60 && high.Red + 60 < low.Red, $"the analyser's texture strip is red at its low bins and dark at its high ones, is {low} and {high}");

        var bytes = File.ReadAllBytes(audio);
        var samples = new float[bytes.Length / 4];
        // BlockCopy counts in bytes, hence the factor 4; the file is read as raw 32-bit floats
        // without a header.
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        // The samples interleave two channels, so halving turns a sample index into a frame index:
        // sample 9 lies in frame 4. Silence before the music is skipped this way.
        var start = Array.FindIndex(samples, s => Math.Abs(s) > 0.01) / 2;
        const int n = 8192;
        Assert.True(start >= 0 && samples.Length / 2 > start + n, "the file holds the music");
        var left = Enumerable.Range(start, n).Select(i => samples[i * 2]).ToArray();
        float[] re = new float[n], im = new float[n], power = new float[n];
        FFT.Compute(n, left, null, re, im, false);
        FFT.Norm(n, re, im, power);
        // At 48000 Hz, 8192 samples give bins about 5.9 Hz wide, so the accepted range spans
        // roughly two bins around 523 Hz.
        Assert.InRange(FFT.PeakFrequency(n, power, 48000, out _, 1), 517, 529);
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
        // A client that fell back to offscreen rendering could still finish its frames and exit
        // with 0, so the fallback message is ruled out separately.
        Assert.DoesNotContain("rendering offscreen instead", output);
    }
}
