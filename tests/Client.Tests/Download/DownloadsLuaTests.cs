/*
 * Drives the download classes from Lua chunks and checks the outcome from C#. Each Lua test
 * registers the exports in a fresh environment and starts a download whose callbacks write Lua
 * globals. It then steps frames until the global that marks the end is true, and only after that
 * reads the other globals and the files. The last test uses no Lua and looks at the time-outs of a
 * web request.
 */
using System.Security.Cryptography;
using Base;
using Client.Tests.Resource;
using DevServers;
using Engine.Core;
using Engine.Lua;
using QK.Lua;

namespace Client.Tests.Download;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because a
/// test here changes the static Downloader.retriesNum.
/// </summary>
[Collection(nameof(DownloadTuning))]
public sealed class DownloadsLuaTests
{
    private static void StepUntil(HeadlessHost host, Func<bool> done) => RealTimeFrames.StepUntil(host.Step, done);

    [Fact]
    public void LuaDownloadsAListWithClampedTuningAndAThrowingCallbackIsLoggedWhileTheListGoesOn()
    {
        using var served = new TempFolder();
        using var host = new HeadlessHost();
        using var log = new LogCapture("callback failed");
        var data = RandomNumberGenerator.GetBytes(6000);
        File.WriteAllBytes(served.File("a.bin"), data);
        using var server = new ContentServer(served.Path);
        using var env = new LuaEnv();
        LuaExports.Register(env);
        var saved = served.File("out/a.bin");
        try
        {
            // With two dollar signs only doubled braces interpolate, so the single braces stay Lua
            // tables. The 9 is clamped on assignment and reads back as 5.
            env.DoString($$"""
                local D = Base.Downloader
                D.retriesNum = 9
                clamped = D.retriesNum
                local file = Base.DownloadFile("{{server.BaseUrl}}a.bin", nil, "{{saved}}", 6, {{FileHelper.GetCrc(data)}}, false)
                singles, ended = 0, false
                downloader = D.DownloadFiles({ file }, function() ended = true end, nil,
                    function(f) singles = singles + 1; error("callback failed for " .. f.savePath) end, nil)
                """, "lua test");

            StepUntil(host, () => env.GetGlobal<bool>("ended"));

            Assert.Equal(5, env.GetGlobal<double>("clamped"));
            Assert.Equal(1, env.GetGlobal<double>("singles"));
            Assert.Equal(data, File.ReadAllBytes(saved));
            Assert.Contains(log.Lines, l => l.Kind == LogKind.Exception || l.Kind == LogKind.Error);
        }
        finally
        {
            // The setting is static and outlives this Lua environment, so it is put back even when
            // an assertion fails.
            Downloader.retriesNum = 0;
        }
    }

    [Fact]
    public void LuaStartsAPackageDownloadOnTheQueueAndFollowsItsProgressAndPackages()
    {
        using var world = new BigFileWorld(("a", 3000, 0), ("b", 3000, 10));
        using var env = new LuaEnv();
        LuaExports.Register(env);
        env.SetGlobal("PACKAGES", world.Packages("a", "b"));
        env.DoString("""
            local queue = Base.DownloadManager.Instance
            keys, last, reported = "", -1, false
            task = Base.ResourceDownloadTask(PACKAGES, function() reported = true end,
                function(p) last = p end, function(key) keys = keys .. key .. ";" end)
            queue:UpdateInterestedTask(3, task)
            queue:StartDownloadTask(task, Base.DownloadPriority.High, true)
            urgent = Base.ResourceUrgentDownloadTask(PACKAGES[1], function() end)
            """, "lua test");

        world.World.StepUntil(() => env.GetGlobal<bool>("reported"));

        Assert.Equal(world["a"].Key + ";" + world["b"].Key + ";", env.GetGlobal<string>("keys"));
        Assert.Equal(1, env.GetGlobal<double>("last"));
        Assert.Equal(1f, DownloadManager.Instance.GetInterestedTaskProgress(3));
        Assert.Equal(world.Data("b"), File.ReadAllBytes(world.Target("b")));
    }

    [Fact]
    public void AWebClientForLuaAsksWithTheTimeOutsItWasMadeWith()
    {
        var request = new WebClientEx(10, 30).GetWebRequest(new Uri("http://127.0.0.1/"));

        // The constructor takes seconds and the request holds milliseconds, so 10 and 30 become
        // 10000 and 30000. The request is only built, not sent.
        Assert.Equal((10000, 30000), (request.Timeout, request.ReadWriteTimeout));
    }
}
