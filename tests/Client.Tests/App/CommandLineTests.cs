using System.Diagnostics;
using App;

namespace Client.Tests.App;

public class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--frames", "5" }, 5, null)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--frames", "0" }, 0, "/tmp/x")]
    [InlineData(new[] { "--frames", "-3" }, null, null)]
    [InlineData(new[] { "--frames", "lots" }, null, null)]
    [InlineData(new[] { "--frames", "99999999999" }, null, null)]
    [InlineData(new[] { "--frames" }, null, null)]
    [InlineData(new[] { "--data-dir", "--frames", "2" }, 2, null)]
    [InlineData(new[] { "--unknown", "--frames", "1" }, 1, null)]
    [InlineData(new[] { "--data-dir", "", "--frames", "1" }, 1, null)]
    [InlineData(new[] { "--data-dir", "bad\0name" }, null, null)]
    public void ParsesKnownOptionsAndIgnoresBadOnes(string[] args, int? frames, string? dataDir)
    {
        var options = CommandLine.Parse(args);
        Assert.Equal(frames, options.Frames);
        Assert.Equal(dataDir, options.DataDir);
    }

    [Fact]
    public async Task ClientRunsTheAskedFramesOnTheGivenDataFolderAndExitsZero()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "client-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "client.dll"), "--frames", "3", "--data-dir", dataDir, "--bogus" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw;
            }

            Assert.Equal(0, process.ExitCode);
            var logged = await errors;
            Assert.Contains("client stopped after 3 frames", logged + await output);
            Assert.Contains("Unknown command-line option \"--bogus\"", logged);
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }
}
