/*
 * Checks how start-up counts quick restarts, recovers from failed attempts and relaunches Lua
 * inside a running process. A test installs a main script with Install, may plant settings through
 * WithSettings or StoreCounter, then calls StartProcess, which replaces the engine, the dialog
 * host and the log lines and steps until Lua has started or a dialog waits. The folders and
 * m_clock outlive that call, so counters, times and downloaded files carry over from one start to
 * the next. Results are read from StoredSettings, the Lua global "starts", m_log and m_dialogs
 * while the new engine still lives.
 */
using Base;
using Engine.Core;
using Engine.Lua;
using Client.Tests.Resource;
using Engine.Native;

namespace Client.Tests.Core;

/// <summary>
/// The start-up through the scene "Launch" with real Lua in a built app package in a temporary
/// folder, a scripted dialog host and a fake wall clock. A "process start" is a fresh engine on the
/// same folders.
/// </summary>
public sealed class GameLaunchTests : IDisposable
{
    /// <summary>
    /// Loading this script resets starts to 0, so the global counts StartLuaGame calls within one
    /// Lua state and not across relaunches. GetLanguage prefixes "T:", which lets a test tell a
    /// dialog text fetched through Lua from a fixed one.
    /// </summary>
    private const string GoodMain = """
        starts = 0
        function StartLuaGame() starts = starts + 1 end
        function EndGame() end
        function GetLanguage(key) return "T:" .. key end
        function NativeCallback(text) if text == "fail" then error("callback failed") end received = text end
        Game = { Update = function(self) end }
        Game.__index = Game
        function NewLuaObject(name) if name == "Game" then return setmetatable({}, Game) end end
        """;

    /// <summary>
    /// Fails on loading, so no attempt gets as far as StartLuaGame.
    /// </summary>
    private const string BrokenMain = "this is not lua";

    private readonly string m_root = Directory.CreateTempSubdirectory("launch-").FullName;
    private readonly FolderSet m_folders;
    /// <summary>
    /// Shared by the starts of one test: Advance between two StartProcess calls is the time that
    /// passes between two launches.
    /// </summary>
    private readonly FakeClock m_clock = new();
    private readonly List<string> m_log = [];
    private ScriptedDialogHost m_dialogs = new();
    private HeadlessHost? m_host;

    /// <summary>
    /// xUnit builds a new instance for each test case, so folders, settings and clock start fresh
    /// every time.
    /// </summary>
    public GameLaunchTests()
    {
        m_folders = FolderSet.UnderRoot(m_root);
        Directory.CreateDirectory(m_folders.StreamingAssets);
    }

    private HeadlessHost Host => m_host!;

    private int StoredCount => StoredSettings.GetInt(GameLaunch.RestartTimesKey, 0);

    private int Repair => StoredSettings.GetInt(GameLaunch.RepairKey, 0);

    /// <summary>
    /// The engine goes first, so that it no longer uses the folder when that is deleted.
    /// </summary>
    public void Dispose()
    {
        EndProcess();
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// The gap is measured from the latest start, not the first: the third start comes 4 minutes
    /// after the second but 6 after the first, and still asks.
    /// </summary>
    [Fact]
    public void TheThirdStartWithinFiveMinutesAsksAndCancelCountsOneAgain()
    {
        Install(GoodMain);

        StartProcess();
        Assert.Equal(1, LuaStarts());
        Assert.Equal(1, StoredCount);

        m_clock.Advance(TimeSpan.FromMinutes(2));
        StartProcess();
        Assert.Equal(1, LuaStarts());
        Assert.Equal(2, StoredCount);

        m_clock.Advance(TimeSpan.FromMinutes(4));
        StartProcess();
        // The launch waits for the answer: Lua has not started and the count stays at 2 until a
        // button is pressed.
        Assert.Equal(0, LuaStarts());
        var question = Assert.Single(m_dialogs.Dialogs);
        Assert.Equal(("T:COMMON_TIP", "T:SELFUPDATE_RESTART_MANY_TIMES", "T:COMMON_OK", "T:COMMON_CANCEL"),
            (question.Title, question.Message, question.Ok, question.Cancel));
        Assert.Equal(2, StoredCount);

        // Pressing only records the answer; the launch picks it up in the next step. Cancel clears
        // the count and stores the current time, so the start one minute later counts as 1 and
        // asks nothing.
        question.Press(false);
        Host.Step(0.02);
        Assert.Equal(1, LuaStarts());
        Assert.Equal(0, StoredCount);
        Assert.Equal(m_clock.GetLocalNow().DateTime, CrashLoopGuard.ParseStartTime(StoredSettings.GetString(GameLaunch.LastStartTimeKey)));

        m_clock.Advance(TimeSpan.FromMinutes(1));
        StartProcess();
        Assert.Equal(1, LuaStarts());
        Assert.Equal(1, StoredCount);
        Assert.Empty(m_dialogs.Dialogs);
    }

    [Fact]
    public void OkOnTheQuestionSetsTheRepairFlagAndQuits()
    {
        Install(GoodMain);
        // Plants the state that two quick starts leave, so the next start is the one that asks.
        StoreCounter(2, m_clock.GetLocalNow().DateTime.AddMinutes(-1));

        StartProcess();
        Single(m_dialogs.Dialogs).Press(true);
        Host.Step(0.02);

        // The count is cleared along with the quit; otherwise the start meant to do the repair
        // would carry the old count.
        Assert.Equal(1, Repair);
        Assert.Equal(0, StoredCount);
        Assert.Equal(0, LuaStarts());
        Assert.True(Application.IsQuitting);
        Assert.Contains("<b>QuiteGame!</b>", m_log);
    }

    /// <summary>
    /// A high count alone is not enough, the gap must be short too: at 6 minutes apart the count
    /// climbs to 5 in silence, then a start after 4.9 minutes asks at once.
    /// </summary>
    [Fact]
    public void StartsFurtherApartKeepCountingWithoutAsking()
    {
        Install(GoodMain);
        for (var expected = 1; expected <= 5; expected++)
        {
            m_clock.Advance(TimeSpan.FromMinutes(6));
            StartProcess();
            Assert.Equal(expected, StoredCount);
            Assert.Equal(1, LuaStarts());
            Assert.Empty(m_dialogs.Dialogs);
        }

        m_clock.Advance(TimeSpan.FromMinutes(4.9));
        StartProcess();
        Assert.Single(m_dialogs.Dialogs);
    }

    /// <summary>
    /// With 2 starts stored, a time that does not parse gives a gap of zero, so the question
    /// appears instead of an exception or a silent start.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a time")]
    public void AnUnreadableStartTimeCountsAsNow(string stored)
    {
        Install(GoodMain);
        WithSettings(() =>
        {
            StoredSettings.SetInt(GameLaunch.RestartTimesKey, 2);
            StoredSettings.SetString(GameLaunch.LastStartTimeKey, stored);
        });

        StartProcess();

        Assert.Single(m_dialogs.Dialogs);
    }

    /// <summary>
    /// A count of 7 with a last start just now would ask, but the repair flag set to 1 bypasses
    /// both the question and the counting, hence the count is still 7 afterwards.
    /// </summary>
    [Fact]
    public void APendingRepairSkipsTheGuard()
    {
        Install(GoodMain);
        StoreCounter(7, m_clock.GetLocalNow().DateTime);
        WithSettings(() => StoredSettings.SetInt(GameLaunch.RepairKey, 1));

        StartProcess();

        Assert.Equal(1, LuaStarts());
        Assert.Equal(7, StoredCount);
        Assert.Empty(m_dialogs.Dialogs);
    }

    [Fact]
    public void AFailingFirstLuaAttemptRepairsAndTheSecondStartsFromTheInstalledScripts()
    {
        Install(GoodMain);
        // The downloaded copy takes precedence over the package, so the first attempt loads broken
        // scripts. The repair between the attempts has to drop that copy for the second one to
        // reach the good scripts from Install.
        DownloadBrokenScripts();

        StartProcess();

        Assert.Equal(1, LuaStarts());
        Assert.Equal(1, Repair);
        Assert.Single(m_log, l => l.StartsWith("Init Lua fail! Use time : ", StringComparison.Ordinal));
        Assert.Single(m_log, l => l == "Run to fix game client!!");
        Assert.Equal(0, StoredCount);
    }

    /// <summary>
    /// Here the installed scripts are broken themselves, so repairing cannot help and the attempts
    /// run out. The dialog text is fixed because no Lua state exists to translate it.
    /// </summary>
    [Fact]
    public void FiveFailuresLogOnceShowTheFixedDialogAndNeverStartLua()
    {
        Install(BrokenMain);

        StartProcess();

        Assert.Equal(GameLaunch.MaxAttempts, m_log.Count(l => l.StartsWith("Init Lua fail!", StringComparison.Ordinal)));
        Assert.Single(m_log, l => l == "Game Init fail!!!");
        var dialog = Assert.Single(m_dialogs.Dialogs);
        Assert.Equal(("提示", "Lua代码编译错误！！！", "确认", ""), (dialog.Title, dialog.Message, dialog.Ok, dialog.Cancel));
        Assert.Null(LuaManager.Instance!.Env);

        // The dialog has no cancel text, and even a false answer sets the repair flag and quits.
        dialog.Press(false);
        Host.Step(0.02);
        Assert.Equal(1, Repair);
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// An exception inside an attempt uses up that attempt only. With 1 failure the second attempt
    /// starts Lua; with MaxAttempts failures none is left, and the launch ends in the same dialog
    /// as broken scripts.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(GameLaunch.MaxAttempts)]
    public void AnAttemptWhoseStepThrowsIsAFailedAttemptAndTheNextOneRuns(int failures)
    {
        Install(GoodMain);

        StartProcess(new UnreadableTimeZone(m_clock, failures));

        var recovers = failures < GameLaunch.MaxAttempts;
        Assert.Equal(failures, m_log.Count(l => l.StartsWith("Start attempt ", StringComparison.Ordinal)
            && l.EndsWith(UnreadableTimeZone.Reason, StringComparison.Ordinal)));
        Assert.Equal(recovers ? 1 : 0, LuaStarts());
        Assert.Equal(recovers ? 0 : 1, m_log.Count(l => l == "Game Init fail!!!"));
        Assert.Equal(recovers ? [] : ["Lua代码编译错误！！！"], m_dialogs.Dialogs.Select(d => d.Message));
        Assert.Equal(recovers, LuaManager.Instance!.Env != null);
    }

    [Fact]
    public void ARestartFromTheGameRootStartsLuaAgainInANewStateWithoutTheOncePerProcessSteps()
    {
        Install(GoodMain);
        StartProcess();
        var first = LuaManager.Instance!.Env;
        // The relaunch must also clear away the running game's root, so one is created and stepped
        // before RestartGame is called on it.
        var root = new SceneObject("Game").AddComponent<GameClient>();
        Host.Step(0.02);
        Debugger.Log("before the relaunch", true);

        root.RestartGame();
        Host.Step(5, 0.02);

        var second = LuaManager.Instance!.Env;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first!.IsDisposed);
        Assert.False(root.IsAlive);
        Assert.Null(GameClient.Instance);
        // The new state loaded the script again, so its own starts is 1, not 2. The stored count
        // does reach 2, because a relaunch passes through the restart counter like a process
        // start.
        Assert.Equal(1, LuaStarts());
        Assert.Equal(1, PersistentObjects(NativeHelper.ReceiverName));
        Assert.Equal(2, StoredCount);
        // The log is released before it is read. Finding the earlier line still in log.txt shows
        // that the relaunch did not move the log aside, as a process start does.
        Debugger.Release();
        Assert.Contains("before the relaunch", File.ReadAllText(Path.Combine(m_folders.WritableFolder, "log.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void PlatformMessagesReachTheLuaGlobalAndItsErrorsAreLogged()
    {
        Install(GoodMain);
        StartProcess();

        // The failing message goes first and both are sent before the step, so the test also shows
        // that a Lua error does not stop the message after it.
        SceneObject.SendMessage(NativeHelper.ReceiverName, "NativeCallback", "fail");
        SceneObject.SendMessage(NativeHelper.ReceiverName, "NativeCallback", "photo|saved");
        Host.Step(0.02);

        Assert.Equal("photo|saved", LuaManager.Instance!.Env!.GetGlobal<string>("received"));
        Assert.Contains(m_log, l => l.Contains("callback failed", StringComparison.Ordinal));
    }

    [Fact]
    public void RelaunchesAskedForTogetherRunOnce()
    {
        Install(GoodMain);
        StartProcess();
        // Drops the lines of the first start, so the two "Init Lua finish" lines counted below
        // come from relaunches: one for the pair, one for the later call. The second call of the
        // pair only logs that a relaunch is under way.
        m_log.Clear();

        GameLaunch.Relaunch();
        GameLaunch.Relaunch();
        Host.Step(5, 0.02);
        GameLaunch.Relaunch();
        Host.Step(5, 0.02);

        Assert.Equal(2, m_log.Count(l => l.Contains("Init Lua finish", StringComparison.Ordinal)));
        Assert.Single(m_log, l => l.Contains("Relaunch already under way.", StringComparison.Ordinal));
    }

    /// <summary>
    /// A request made while the LuaManager object is inactive cannot run. It must not leave the
    /// "under way" mark set, or every later relaunch would be refused.
    /// </summary>
    [Fact]
    public void ARelaunchTheHolderCouldNotRunDoesNotBlockTheNext()
    {
        Install(GoodMain);
        StartProcess();
        var holder = LuaManager.Instance!.SceneObject;

        holder.SetActive(false);
        GameLaunch.Relaunch();
        holder.SetActive(true);
        m_log.Clear();
        GameLaunch.Relaunch();
        Host.Step(5, 0.02);

        Assert.Single(m_log, l => l.Contains("Init Lua finish", StringComparison.Ordinal));
        Assert.DoesNotContain(m_log, l => l.Contains("Relaunch already under way.", StringComparison.Ordinal));
    }

    [Fact]
    public void AnErrorThatRecursWhileLuaStartsRelaunchesOnlyAFewTimes()
    {
        // This script loads without error and fails only when StartLuaGame is called, so
        // initialisation finishes each time and the error leads to a repair relaunch instead of a
        // failed attempt.
        Install("function StartLuaGame() error('broken start') end function EndGame() end");

        StartProcess();
        // Enough steps for the relaunches to play out. The total is the first start plus
        // MaxRepairRelaunches, which shows that the chain ends.
        Host.Step(60, 0.02);

        Assert.Equal(1 + GameLaunch.MaxRepairRelaunches, m_log.Count(l => l.Contains("Init Lua finish", StringComparison.Ordinal)));
        Assert.Single(m_log, l => l.Contains("not relaunching again", StringComparison.Ordinal));
        Assert.Equal(1, Repair);
    }

    [Fact]
    public void ThePreviousRunsLogIsMovedAsideBeforeLoggingStartsAfresh()
    {
        Install(GoodMain);
        Directory.CreateDirectory(m_folders.WritableFolder);
        File.WriteAllText(Path.Combine(m_folders.WritableFolder, "error.txt"), "old error");
        File.WriteAllText(Path.Combine(m_folders.WritableFolder, "log.txt"), "old log line\n");

        StartProcess();

        Assert.Equal("old log line\n", File.ReadAllText(Path.Combine(m_folders.WritableFolder, "temp.txt")));
        Assert.Equal(1, LuaStarts());
    }

    [Fact]
    public void TheLaunchComponentCountsFramesAndSetsTheFrameRate()
    {
        Install(GoodMain);
        StartProcess();
        var before = Debugger.frameCount;

        Host.Step(3, 0.02);

        Assert.Equal(before + 3, Debugger.frameCount);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.NeverSleep);
        Assert.Equal(".", System.Globalization.CultureInfo.DefaultThreadCurrentCulture!.NumberFormat.NumberDecimalSeparator);
        Assert.NotNull(QK.HLOD.Streaming.LoadManager.Instance!.resourceAgent);
    }

    /// <summary>
    /// Ends the old engine before a new one opens the same folders. LaunchState.Prepare has to come
    /// before LoadScene, since the launch uses the clock, dialogs and log given there. After two
    /// steps the launch has started Lua, is waiting on a dialog or has given up.
    /// </summary>
    private void StartProcess(TimeProvider? clock = null)
    {
        EndProcess();
        m_dialogs = new ScriptedDialogHost();
        m_log.Clear();
        m_host = new HeadlessHost(m_folders);
        LaunchState.Prepare(clock ?? m_clock, m_dialogs, m_log.Add);
        // A fixed answer keeps the test machine's real network out of the result.
        InternetReachability.Override = () => false;
        LaunchScene.Register();
        SceneManager.LoadScene(GameLaunch.LaunchSceneName);
        Host.Step(0.02);
        Host.Step(0.02);
    }

    private void EndProcess()
    {
        m_host?.Dispose();
        m_host = null;
    }

    /// <summary>
    /// Gives 0 when there is no Lua state, which is how tests see that Lua never started. The
    /// number is read as a double and cast.
    /// </summary>
    private int LuaStarts()
    {
        var env = LuaManager.Instance?.Env;
        return env == null ? 0 : (int)env.GetGlobal<double>("starts");
    }

    private static int PersistentObjects(string name) =>
        EngineContext.Current.Scenes.Persistent.GetRootObjects().Count(o => o.Name == name);

    private void Install(string main) => TestAppPackage.Write(m_folders.AppPackage, TestAppPackage.GameMain(main));

    /// <summary>
    /// What an update left behind: the scripts' package downloaded into the data folder, broken, and recorded in the
    /// saved path table of a client that already prepared its data folder.
    /// </summary>
    private void DownloadBrokenScripts()
    {
        var dataPath = Path.Combine(m_folders.WritableFolder, "files") + "/";
        var broken = TestAppPackage.GameMain(BrokenMain);
        var key = ContentBuild.AppPackageLayout.KeyOf(broken.Name);
        // Files are spread over folders named by the first two characters of the key: a key "ab12"
        // would lie at files/ab/ab12.ab.
        var file = dataPath + key[..2] + "/" + key + ".ab";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, broken.Data);
        ResourcePackage.SaveStringMap(dataPath + "ResourcePath.ab", new Dictionary<string, string>
        {
            ["streamingPath"] = m_folders.AppPackage + "!/assets",
            [key] = file,
        });
        // Both stored versions match the running client, so the start accepts the data folder as
        // it is and reads the broken download.
        WithSettings(() =>
        {
            StoredSettings.SetFloat(ResourceManager.CodeVersionKey, ResourceManager.CodeVersion);
            StoredSettings.SetInt(ResourceManager.NativeVersionKey, Application.VersionCode);
        });
    }

    private void StoreCounter(int count, DateTime last) => WithSettings(() =>
    {
        StoredSettings.SetInt(GameLaunch.RestartTimesKey, count);
        StoredSettings.SetString(GameLaunch.LastStartTimeKey, CrashLoopGuard.FormatStartTime(last));
    });

    /// <summary>Writes stored settings between process starts, through an engine of their own on the same folders.</summary>
    private void WithSettings(Action write)
    {
        using var host = new HeadlessHost(m_folders);
        write();
        StoredSettings.Save();
    }

    private static T Single<T>(IReadOnlyList<T> items) => Assert.Single(items);

    /// <summary>The wall clock of a device whose time zone file is damaged, for its first few reads.</summary>
    private sealed class UnreadableTimeZone(TimeProvider clock, int failures) : TimeProvider
    {
        public const string Reason = "the local time zone file is damaged";

        private int m_failures = failures;

        /// <summary>
        /// GetLocalNow of TimeProvider reads this property, so the first reads throw there. Each
        /// failed attempt uses up one read, which makes the failures argument equal to the number
        /// of failed attempts.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone =>
            m_failures-- > 0 ? throw new InvalidTimeZoneException(Reason) : clock.LocalTimeZone;

        public override DateTimeOffset GetUtcNow() => clock.GetUtcNow();
    }
}
