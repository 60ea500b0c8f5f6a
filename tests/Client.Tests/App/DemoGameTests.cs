using Client.Tests.Core;
using Client.Tests.Resource;
using DevServers;
using Engine.Core;
using SkiaSharp;

namespace Client.Tests.App;

/// <summary>The demo game in Lua over the repository's content, against a game server stand-in or none.</summary>
public sealed class DemoGameTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("demo-game-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    [Fact]
    public void TheEchoSwapsInAGreenTurningCubeAndARestartGetsANewRootAndGreenAgain()
    {
        using var server = new GameServer();
        using var log = new LogCapture(string.Empty);
        using var host = StartDemo(DemoContent.Build(m_root, server.Port));

        var first = StepUntilCube(host, log, "Green cube");
        var root = GameClient.Instance;
        Assert.NotNull(root);
        Assert.Null(SceneObject.Find("Demo cube"));
        var turned = first.Transform.LocalRotation;
        host.Step(0.02);
        Assert.NotEqual(turned, first.Transform.LocalRotation);

        LuaManager.Instance!.Env!.DoString("GameClient.Instance:RestartGame()");
        StepUntil(host, log, () => GameClient.Instance is { IsAlive: true } again && again != root && !first.IsAlive, "a new game root");
        StepUntilCube(host, log, "Green cube");
        Assert.Equal(2, server.Connections.Count);
    }

    [Fact]
    public void WithoutAGameServerTheCubeTurnsRed()
    {
        int port;
        using (var closed = new GameServer())
        {
            port = closed.Port;
        }

        using var log = new LogCapture(string.Empty);
        using var host = StartDemo(DemoContent.Build(m_root, port));
        StepUntilCube(host, log, "Red cube");
        Assert.Null(SceneObject.Find("Green cube"));

        // The failed connection is no failed start: the game goes on, no repair pending.
        var root = GameClient.Instance;
        host.Step(10, 0.02);
        Assert.Same(root, GameClient.Instance);
        Assert.Equal(0, StoredSettings.GetInt("FIX_GAME_CLIENT", 0));
    }

    [Theory]
    [Trait("Needs", "GL")]
    [InlineData(true)]
    [InlineData(false)]
    public void TheOffscreenScreenshotShowsTheCubeGreenWithTheServerAndRedWithout(bool withServer)
    {
        using var server = new GameServer();
        var port = server.Port;
        if (!withServer)
        {
            server.Dispose();
        }

        using var run = new ClientProcess();
        var shot = Path.Combine(run.Folder, "shot.png");
        var (exit, output) = run.Run(ClientProcess.DotnetHost(),
            [ClientProcess.ClientDll(), "--offscreen", "--frames", "180", "--screenshot", shot, "--data-dir", Path.Combine(run.Folder, "data"),
                "--app-package", DemoContent.Build(m_root, port)]);

        Assert.True(exit == 0, output);
        using var image = SKBitmap.Decode(shot);
        var cube = image.GetPixel(640, 380);
        Assert.True(withServer ? cube.Green > 2 * cube.Red : cube.Red > 2 * cube.Green, $"the cube should be {(withServer ? "green" : "red")}, is {cube}");
    }

    private HeadlessHost StartDemo(string appPackage)
    {
        var host = new HeadlessHost(FolderSet.UnderRoot(m_root) with { AppPackage = appPackage });
        ClientStart.Begin();
        return host;
    }

    private static SceneObject StepUntilCube(HeadlessHost host, LogCapture log, string name)
    {
        StepUntil(host, log, () => SceneObject.Find(name) is { IsAlive: true }, name);
        return SceneObject.Find(name)!;
    }

    /// <summary>Steps frames, waiting briefly between them for the worker threads and the server, for at most 30 s.</summary>
    private static void StepUntil(HeadlessHost host, LogCapture log, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step(0.02);
            Thread.Sleep(1);
        }

        Assert.True(done(), what + " did not come:\n" + string.Join("\n", log.Lines.Select(l => l.Text)));
    }
}
