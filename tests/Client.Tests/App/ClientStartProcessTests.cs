/*
 * Runs the client in its own process against app packages built for the test, then reads log.txt
 * in the data folder it was given. The good start uses demo content whose servers the test runs
 * itself; the failing starts use a small package with one part broken. Both give the client a
 * fixed number of frames, so it ends by itself and its exit code can be compared with the log.
 */
using Client.Tests.Resource;

namespace Client.Tests.App;

/// <summary>
/// The executable's real start through "Launch" on a built app package, from a copy of the client outside the
/// repository, so no content folder lies anywhere near it: its log file and exit code.
/// </summary>
public sealed class ClientStartProcessTests
{
    [Fact]
    [Trait("Needs", "GL")]
    public void TheClientRunsTheEntryModuleFromItsAppPackage()
    {
        using var run = new ClientProcess();
        using var server = new DevServers.GameServer();
        var data = Path.Combine(run.Folder, "data");
        var (appPackage, content) = DemoContent.BuildCurrent(run.Folder, server.Port);
        // A deconstruction cannot carry using, so the content server gets a second name here.
        // Disposal runs in reverse order: both servers end before the run's folder, which holds
        // the served files, is deleted.
        using var served = content;

        var (exit, output) = run.Run(ClientProcess.DotnetHost(),
            [ClientProcess.CopyOfTheClient(run.Folder), "--offscreen", "--frames", "60", "--data-dir", data, "--app-package", appPackage]);

        Assert.True(exit == 0, output);
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("<b>Init Lua finish. Use time : ", log, StringComparison.Ordinal);
        Assert.Contains("<b>StartLuaGame</b>", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[ERROR]", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row names the fault to build in and the log line that one failed attempt writes; the
    /// fault text is compared literally below, so it must match in both places.
    /// </summary>
    [Theory]
    [Trait("Needs", "GL")]
    [InlineData("a broken entry module", "[ERROR]    Init Lua fail! Use time : ")]
    [InlineData("a broken catalogue", "[ERROR]    StreamingResourceList load fail!!!")]
    public void AStartThatCannotSucceedShowsFiveAttemptsAndTheDialogInTheLog(string fault, string eachAttempt)
    {
        using var run = new ClientProcess();
        var data = Path.Combine(run.Folder, "data");
        var appPackage = Path.Combine(run.Folder, "app.zip");
        TestAppPackage.Write(appPackage,
            staging =>
            {
                if (fault == "a broken catalogue")
                {
                    // Overwrites the catalogue in the staging folder, so the package itself can be
                    // opened and only its resource list is unreadable.
                    File.WriteAllText(Path.Combine(staging, "assets", "GameResource", "ResourceList.ab"), "not a catalogue");
                }
            },
            TestAppPackage.GameMain(fault == "a broken entry module" ? "return = 1" : "function StartLuaGame() end"));

        // Sixty frames have to be enough for the five attempts and the dialog, since the log is
        // read only after the process has ended.
        var (exit, output) = run.Run(ClientProcess.DotnetHost(),
            [ClientProcess.ClientDll(), "--offscreen", "--frames", "60", "--data-dir", data, "--app-package", appPackage]);

        // The frames still run, so the dialog can be answered; the exit code tells a script the game never started.
        Assert.True(exit == 1, output);
        Assert.Contains("[Error] The game could not start; " + Path.Combine(data, "log.txt") + " tells why", output);
        var lines = File.ReadAllLines(Path.Combine(data, "log.txt"));
        // Exactly five lines must match, so both a missing retry and a sixth attempt fail the
        // test.
        Assert.Equal(5, lines.Count(l => l.Contains(eachAttempt, StringComparison.Ordinal)));
        Assert.Single(lines, l => l.EndsWith("[ERROR]    Game Init fail!!!", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith("<b>ShowNativeDialog : 1    Lua代码编译错误！！！</b>", StringComparison.Ordinal));
        // The catalogue row's entry module does define StartLuaGame, so this shows that the failed
        // start stopped before calling it.
        Assert.DoesNotContain(lines, l => l.Contains("StartLuaGame", StringComparison.Ordinal));
    }
}
