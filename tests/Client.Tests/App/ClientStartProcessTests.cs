namespace Client.Tests.App;

/// <summary>The executable's real start through "Launch": its log file and exit code, for the demo content and a broken entry module.</summary>
public sealed class ClientStartProcessTests
{
    [Fact]
    [Trait("Needs", "GL")]
    public void TheDemoStartsAndItsLogShowsTheStart()
    {
        using var run = new ClientProcess();
        var data = Path.Combine(run.Folder, "data");

        var (exit, output) = run.Run(ClientProcess.DotnetHost(), [ClientProcess.ClientDll(), "--offscreen", "--frames", "60", "--data-dir", data]);

        Assert.True(exit == 0, output);
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("<b>Init Lua finish. Use time : ", log, StringComparison.Ordinal);
        Assert.Contains("<b>StartLuaGame</b>", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[ERROR]", log, StringComparison.Ordinal);
    }

    [Fact]
    [Trait("Needs", "GL")]
    public void ABrokenEntryModuleShowsFiveAttemptsAndTheDialogInTheLog()
    {
        using var run = new ClientProcess();
        var data = Path.Combine(run.Folder, "data");
        var content = Path.Combine(run.Folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "Install", "Lua"));
        File.WriteAllText(Path.Combine(content, "Install", "Lua", "GameMain.lua.bytes"), "return = 1");

        var (exit, output) = run.Run(ClientProcess.DotnetHost(),
            [ClientProcess.ClientDll(), "--offscreen", "--frames", "60", "--data-dir", data, "--content", content]);

        // The frames still run, so the dialog can be answered; the exit code tells a script the game never started.
        Assert.True(exit == 1, output);
        Assert.Contains("[Error] The game could not start; " + Path.Combine(data, "log.txt") + " tells why", output);
        var lines = File.ReadAllLines(Path.Combine(data, "log.txt"));
        Assert.Equal(5, lines.Count(l => l.Contains("[ERROR]    Init Lua fail! Use time : ", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.EndsWith("[ERROR]    Game Init fail!!!", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith("<b>ShowNativeDialog : 1    Lua代码编译错误！！！</b>", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("StartLuaGame", StringComparison.Ordinal));
    }
}
