using Client.Tests.Resource;
using Engine.Core;

namespace Client.Tests.Core;

/// <summary>The client's real start: the scene "Launch" over a built app package, sixty frames, the log file.</summary>
public sealed class ClientStartTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("client-start-").FullName;
    private readonly FolderSet m_folders;

    public ClientStartTests() => m_folders = FolderSet.UnderRoot(m_root);

    private string LogText => File.ReadAllText(Path.Combine(m_folders.WritableFolder, "log.txt"));

    public void Dispose() => Directory.Delete(m_root, true);

    [Fact]
    public void TheRepositoryContentStartsThroughLaunchFromItsAppPackage()
    {
        using var server = new DevServers.GameServer();
        var (zip, content) = App.DemoContent.BuildCurrent(m_root, server.Port);
        using var served = content;

        RunSixtyFrames(m_folders with { AppPackage = zip });

        Assert.Contains("[LOG]      <b>Init Lua finish. Use time : ", LogText, StringComparison.Ordinal);
        Assert.Contains("[LOG]      <b>StartLuaGame</b>", LogText, StringComparison.Ordinal);
        Assert.DoesNotContain("[ERROR]", LogText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a broken entry module", "[ERROR]    Init Lua fail! Use time : ")]
    [InlineData("a broken catalogue", "[ERROR]    StreamingResourceList load fail!!!")]
    public void AStartThatCannotSucceedLogsFiveAttemptsAndTheDialog(string fault, string eachAttempt)
    {
        TestAppPackage.Write(m_folders.AppPackage,
            staging =>
            {
                if (fault == "a broken catalogue")
                {
                    File.WriteAllText(Path.Combine(staging, "assets", "GameResource", "ResourceList.ab"), "not a catalogue");
                }
            },
            TestAppPackage.GameMain(fault == "a broken entry module" ? "local broken = " : "function StartLuaGame() end"));

        RunSixtyFrames(m_folders);

        var log = LogText;
        Assert.Equal(GameLaunch.MaxAttempts, Count(log, eachAttempt));
        Assert.Equal(1, Count(log, "[ERROR]    Game Init fail!!!"));
        Assert.Equal(1, Count(log, "<b>ShowNativeDialog : 1    Lua代码编译错误！！！</b>"));
        Assert.DoesNotContain("StartLuaGame", log, StringComparison.Ordinal);
    }

    /// <summary>Disposing the host closes the log files.</summary>
    private static void RunSixtyFrames(FolderSet folders)
    {
        using var host = new HeadlessHost(folders);
        Log.EchoToConsole = false;
        ClientStart.Begin();
        host.Step(60, 1.0 / 60);
    }

    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
