/*
 * Plays the repository's demo game against servers that the tests start, or whose ports they leave
 * closed. Some tests run the game in this process: StartDemo sets up a headless host, and
 * StepUntil advances frames until a scene object or a Lua value shows the awaited result. The
 * others run the built client through ClientProcess and examine its screenshot, data folder and
 * output. In both cases a server starts before DemoContent.Build, because its port is written into
 * the content being built.
 */
using Base;
using Client.Tests.Core;
using Client.Tests.Resource;
using ContentBuild;
using DevServers;
using Engine.Core;
using SkiaSharp;

namespace Client.Tests.App;

/// <summary>The demo game in Lua over the repository's content, against a game server stand-in or none.</summary>
public sealed class DemoGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share this folder. It holds the
    /// content copy, the built package, the served files and the headless client's folders.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("demo-game-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    [Fact]
    public void TheEchoSwapsInAGreenTurningCubeAndARestartGetsANewRootAndGreenAgain()
    {
        using var server = new GameServer();
        using var log = new LogCapture(string.Empty);
        // Declared last and so disposed first: the game ends while its server and the log capture
        // still exist.
        using var host = StartDemo(DemoContent.Build(m_root, server.Port));

        var first = StepUntilCube(host, log, "Green cube");
        var root = GameClient.Instance;
        Assert.NotNull(root);
        Assert.Null(SceneObject.Find("Demo cube"));
        var turned = first.Transform.LocalRotation;
        // One more frame must change the rotation, which tells a turning cube from one that was
        // merely placed at an angle.
        host.Step(0.02);
        Assert.NotEqual(turned, first.Transform.LocalRotation);

        LuaManager.Instance!.Env!.DoString("GameClient.Instance:RestartGame()");
        // Waiting for the old cube to die matters: the new one has the same name, so the next
        // search could otherwise find the old cube at once.
        StepUntil(host, log, () => GameClient.Instance is { IsAlive: true } again && again != root && !first.IsAlive, "a new game root");
        StepUntilCube(host, log, "Green cube");
        // One connection for each start of the game, so the restart must have connected anew.
        Assert.Equal(2, server.Connections.Count);
    }

    [Fact]
    public void WithoutAGameServerTheCubeTurnsRed()
    {
        int port;
        // Starting a server and disposing it yields a port that was free a moment ago and where
        // nothing should listen now.
        using (var closed = new GameServer())
        {
            port = closed.Port;
        }

        using var log = new LogCapture(string.Empty);
        // The closed port serves as game and content server alike, so both connections fail in the
        // same run.
        using var host = StartDemo(DemoContent.Build(m_root, port, port));
        StepUntilCube(host, log, "Red cube");
        Assert.Null(SceneObject.Find("Green cube"));

        // The self-update cannot reach its gateway either: its title says so in red, and the game plays on.
        string Title() => (string)LuaManager.Instance!.Env!.DoString("return package.loaded['Lua.DemoUpdate'].title.text")[0]!;
        StepUntil(host, log, () => Title().StartsWith("update failed", StringComparison.Ordinal), "the update's failure");
        Assert.Equal("update failed in state 1 with code 0", Title());

        // The failed connections, the game server's and the content server's, are no failed start: the game goes on, no repair pending.
        var root = GameClient.Instance;
        // Further steps give a late restart the chance to show itself before the root is compared.
        host.Step(10, 0.02);
        Assert.Same(root, GameClient.Instance);
        Assert.Equal(0, StoredSettings.GetInt("FIX_GAME_CLIENT", 0));
    }

    [Theory]
    [Trait("Needs", "GL")]
    [InlineData(true)]
    [InlineData(false)]
    public void TheOffscreenScreenshotShowsTheCubeAndTheDownloadBarGreenWithTheServersAndRedWithout(bool withServers)
    {
        // Both servers start in either case, because their ports are needed for the build.
        using var server = new GameServer();
        var served = Directory.CreateDirectory(DemoContent.ServerFolder(m_root)).FullName;
        using var content = new ContentServer(served);
        var (port, contentPort) = (server.Port, content.Port);
        if (!withServers)
        {
            // The using declarations dispose the servers again at the end of the test, so their
            // Dispose has to bear a second call.
            server.Dispose();
            content.Dispose();
        }

        using var run = new ClientProcess();
        var shot = Path.Combine(run.Folder, "shot.png");
        var data = Path.Combine(run.Folder, "data");
        var (exit, output) = run.Run(ClientProcess.DotnetHost(),
            [ClientProcess.ClientDll(), "--offscreen", "--frames", "180", "--screenshot", shot, "--data-dir", data,
                "--app-package", DemoContent.Build(m_root, port, contentPort)]);

        Assert.True(exit == 0, output);
        using var image = SKBitmap.Decode(shot);
        var cube = image.GetPixel(640, 380);
        // Compares the channels with each other instead of with fixed values, so lighting may
        // change the brightness but one channel must be more than twice the other.
        Assert.True(withServers ? cube.Green > 2 * cube.Red : cube.Red > 2 * cube.Green, $"the cube should be {(withServers ? "green" : "red")}, is {cube}");
        var barEnd = image.GetPixel(600, 632);
        Assert.True(withServers ? barEnd.Green > 2 * barEnd.Red : barEnd.Red > 2 * barEnd.Green,
            $"the download bar should be {(withServers ? "full and green" : "red")}, is {barEnd} at its end\n{output}");

        // The GIF from the content server, 128 × 128 at (1060, 40): three of its corners red, green and blue, one black.
        var corners = new[] { (1092, 72), (1156, 72), (1156, 136), (1092, 136) }.Select(p => image.GetPixel(p.Item1, p.Item2)).ToList();
        // The points lie 32 and 96 pixels into the picture, the middle of each quarter. A quarter
        // counts as primary when one channel is above 200 and the other two are below 50, so black
        // does not count.
        var primaries = corners.Count(c => new[] { c.Red, c.Green, c.Blue }.Count(v => v > 200) == 1 && new[] { c.Red, c.Green, c.Blue }.Count(v => v < 50) == 2);
        // Dividing by 128 turns each channel into 0 or 1, so red gives 4, green 2, blue 1 and
        // black 0. Four distinct codes mean that no colour appears twice.
        Assert.True(withServers ? primaries == 3 && corners.Select(c => c.Red / 128 * 4 + c.Green / 128 * 2 + c.Blue / 128).Distinct().Count() == 4 : primaries == 0,
            $"the GIF's corners should be {(withServers ? "red, green, blue and black" : "empty")}, are {string.Join(", ", corners)}\n{output}");

        // The folder must exist even when nothing could be downloaded; without servers it has to
        // be empty, so no partial file may stay behind.
        var saved = Directory.GetDirectories(data, "DemoDownload", SearchOption.AllDirectories).Single();
        if (!withServers)
        {
            Assert.Empty(Directory.GetFiles(saved));
            return;
        }

        var packed = Directory.GetFiles(Path.Combine(served, ServerLayout.PlatformFolder, ServerLayout.PackedFolder));
        // Equal counts rule out extra files, which the loop over the served files would not
        // notice.
        Assert.Equal(packed.Length, Directory.GetFiles(saved).Length);
        foreach (var file in packed)
        {
            // The client stores a package unpacked and without the last extension. The test
            // unpacks the served file itself and compares checksums of the two results.
            var expected = Path.Combine(run.Folder, Path.GetFileNameWithoutExtension(file));
            using (var stream = File.OpenRead(file))
            {
                Assert.True(PackedFile.Unpack(stream, expected, new object()), file);
            }

            Assert.Equal(FileHelper.GetCrc(File.ReadAllBytes(expected)), FileHelper.GetCrc(File.ReadAllBytes(Path.Combine(saved, Path.GetFileName(expected)))));
        }
    }

    [Fact]
    [Trait("Needs", "GL")]
    public void TheFullUpdateRelaunchesOnceEntersWhileTheCubeDownloadsAndEndsWithTheBlueCubeAndThePostcardSent()
    {
        using var server = new GameServer();
        var served = Directory.CreateDirectory(DemoContent.ServerFolder(m_root)).FullName;
        using var media = new MediaServer();
        using var content = new ContentServer(served, media: media) { Profile = ContentProfile.Update };
        var appPackage = DemoContent.Build(m_root, server.Port, content.Port);
        // Must follow Build, since it builds from the content copy that Build left in the same
        // folder.
        var next = DemoContent.BuildUpdate(m_root);

        using var run = new ClientProcess();
        var shot = Path.Combine(run.Folder, "shot.png");
        var data = Path.Combine(run.Folder, "data");
        var (exit, output) = run.Run(ClientProcess.DotnetHost(),
            [ClientProcess.ClientDll(), "--offscreen", "--frames", "600", "--screenshot", shot, "--data-dir", data, "--app-package", appPackage]);

        Assert.True(exit == 0, output);
        // Two starts are expected: the one from the app package and the one after the update's
        // relaunch. A third would mean that the update repeats itself.
        Assert.True(2 == output.Split('\n').Count(l => l.Contains("StartLuaGame", StringComparison.Ordinal)), output);
        using var image = SKBitmap.Decode(shot);
        var cube = image.GetPixel(640, 380);
        Assert.True(cube.Blue > 2 * cube.Red && cube.Blue > cube.Green, $"the cube should be blue, is {cube}\n{output}");

        // The demo's own download fetches the next content's packages from where the update took them, not the first content's.
        Assert.DoesNotContain("crc not match", output, StringComparison.Ordinal);

        var table = Directory.GetFiles(data, ResourceFileNames.PackagePaths, SearchOption.AllDirectories).Single();
        var paths = ResourcePackage.LoadStringMap(table)!;
        // For both packages the client's saved path table must point to the file named by the new
        // catalogue, and the file's checksum must match too, so a new name on old content fails.
        foreach (var name in new[] { "install/lua", "demo/cube" })
        {
            var package = next[AppPackageLayout.KeyOf(name)];
            Assert.EndsWith("/" + PackageFileNames.Compose(package), paths[package.Key]);
            Assert.Equal(package.Crc, FileHelper.GetFileCrc(paths[package.Key]));
        }

        // The postcard is smaller than a thumbnail, so it goes as it is, twice.
        Assert.True(media.Uploads.Count == 1, $"one upload should have come, {media.Uploads.Count} did\n{output}");
        var upload = media.Uploads[0];
        var postcard = File.ReadAllBytes(Path.Combine(m_root, "content", "Update", "Postcard", "Postcard.png"));
        Assert.Equal(("1", "1"), (upload["usersn"], upload["type"]));
        Assert.Equal(postcard, upload.Decoded("image"));
        // The key must stay spelled this way, as it is the field name under which the upload
        // arrives.
        Assert.Equal(postcard, upload.Decoded("samllimage"));
    }

    [Fact]
    public void ANewClientIsDownloadedCheckedAndRefusedByTheInstallerAndTheGamePlaysOn()
    {
        using var server = new GameServer();
        var served = Directory.CreateDirectory(DemoContent.ServerFolder(m_root)).FullName;
        using var content = new ContentServer(served) { Profile = ContentProfile.NewClient };
        using var log = new LogCapture(string.Empty);
        using var host = StartDemo(DemoContent.Build(m_root, server.Port, content.Port, newClient: true));

        // Every title the update shows, transient ones included, from before the update has shown any.
        var lua = () => LuaManager.Instance?.Env;
        // The module has to be loaded before its Show can be replaced, and Env may still be null
        // during the first frames.
        StepUntil(host, log, () => lua() is { } env && env.DoString("return package.loaded['Lua.DemoUpdate'] ~= nil")[0] is true, "the update's module");
        // Wraps Show so that each text is recorded before the former function runs with the same
        // arguments. The list is a global because a later DoString is a separate chunk and could
        // not see a local.
        lua()!.DoString("""
            local update = package.loaded['Lua.DemoUpdate']
            local show = update.Show
            testTitles = {}
            update.Show = function(self, text, ...)
                table.insert(testTitles, text)
                return show(self, text, ...)
            end
            """);
        string Title() => (string)lua()!.DoString("return package.loaded['Lua.DemoUpdate'].text")[0]!;
        StepUntil(host, log, () => Title() == "installer refused", "the installer's refusal");

        var titles = lua()!.DoString("return table.concat(testTitles, '|')")[0]!.ToString()!.Split('|');
        // Matches a progress title such as "new client 3: 45%". FindIndex gives the first one, or
        // -1 when no progress was shown.
        var downloading = Array.FindIndex(titles, t => System.Text.RegularExpressions.Regex.IsMatch(t, @"^new client 3: \d+%$"));
        var checkedAt = Array.IndexOf(titles, "MD5 ok");
        // The order proves the sequence: progress first, then the checksum result, and the refusal
        // as the last title.
        Assert.True(downloading >= 0 && checkedAt > downloading && titles[^1] == "installer refused", string.Join(" | ", titles));
        Assert.Equal(255, Convert.ToInt32(lua()!.DoString("return package.loaded['Lua.DemoUpdate'].color.R")[0], System.Globalization.CultureInfo.InvariantCulture));
        StepUntilCube(host, log, "Green cube");
    }

    /// <summary>
    /// The host must exist before Begin. Begin only sets the start going, and the game advances as
    /// the caller steps the host; the caller also disposes it.
    /// </summary>
    private HeadlessHost StartDemo(string appPackage)
    {
        var host = new HeadlessHost(FolderSet.UnderRoot(m_root) with { AppPackage = appPackage });
        ClientStart.Begin();
        return host;
    }

    private static SceneObject StepUntilCube(HeadlessHost host, LogCapture log, string name)
    {
        StepUntil(host, log, () => SceneObject.Find(name) is { IsAlive: true }, name);
        // No frame runs between the successful check and this search, so it finds the living
        // object again.
        return SceneObject.Find(name)!;
    }

    /// <summary>Steps frames, waiting briefly between them for the worker threads and the server, for at most 30 s.</summary>
    private static void StepUntil(HeadlessHost host, LogCapture log, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before each step, so one that already holds costs no frame. It
        // is evaluated once more after the loop, so it should only look and not change anything.
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step(0.02);
            Thread.Sleep(1);
        }

        // The captured log goes into the message, because a timeout alone would not tell which
        // part of the game stopped.
        Assert.True(done(), what + " did not come:\n" + string.Join("\n", log.Lines.Select(l => l.Text)));
    }
}
