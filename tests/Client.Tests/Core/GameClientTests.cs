/*
 * Starts the game root on a small Lua script and checks its frame order, its dialogs, its build
 * settings and its cleanup. StartGame packs the script, initialises resources and Lua, adds the
 * root and steps one frame; the tests then step further frames and compare counters with values
 * taken before. The Lua global "updates" is the main probe: read from inside a timer, it shows
 * whether Lua has run yet in that frame. Dialogs go to a scripted host whose buttons the tests
 * press, and log lines go to a list.
 */
using System.IO.Compression;
using Base;
using Engine.Audio;
using Engine.Core;

namespace Client.Tests.Core;

/// <summary>The game root over a real Lua state whose class "Game" counts its updates in the global "updates".</summary>
public sealed class GameClientTests : IDisposable
{
    /// <summary>
    /// GetLanguage puts "T:" in front of the key, so a dialog text such as "T:COMMON_TIP" proves
    /// that it was looked up through Lua.
    /// </summary>
    private const string WithUpdate = """
        updates = 0
        Game = {}
        Game.__index = Game
        function Game:Update() updates = updates + 1 end
        function NewLuaObject(name) if name == "Game" then return setmetatable({}, Game) end end
        function GetLanguage(key) return "T:" .. key end
        """;

    /// <summary>
    /// The same class without an Update function; "updates" therefore stays at 0.
    /// </summary>
    private const string WithoutUpdate = """
        updates = 0
        Game = {}
        Game.__index = Game
        function NewLuaObject(name) if name == "Game" then return setmetatable({}, Game) end end
        """;

    private readonly HeadlessHost m_host = new();
    private readonly ScriptedDialogHost m_dialogs = new();
    private readonly List<string> m_log = [];

    /// <summary>
    /// The host is created by a field initializer, so the engine is running before the launch state
    /// receives the clock, the dialogs and the log.
    /// </summary>
    public GameClientTests() => LaunchState.Prepare(TimeProvider.System, m_dialogs, m_log.Add);

    public void Dispose()
    {
        m_host.Dispose();
        StreamingAssetLoad.Release();
    }

    [Fact]
    public void EachFrameTheTimersRunBeforeLuasUpdateAndTheFrameIsCounted()
    {
        var root = StartGame(WithUpdate);
        var nativeSaw = new List<int>();
        var luaTimersSaw = new List<int>();
        // Each timer notes the Lua counter at the moment it fires. Starting from 1, four frames
        // must note 1, 2, 3, 4; a timer that ran after Lua's update would note 2, 3, 4, 5.
        TimerManager.Instance.AddFarmeRepeatTimer(0, 1, () => nativeSaw.Add(Updates()));
        LuaTimerManager.Instance.AddFarmeRepeatTimer(0, 1, () => luaTimersSaw.Add(Updates()));
        var downloads = new EndlessTask();
        DownloadManager.Instance.StartDownloadTask(downloads, DownloadPriority.Normal, false);
        // Both baselines are taken after StartGame, which has already stepped a frame.
        var frames = Debugger.frameCount;
        var updates = Updates();

        m_host.Step(4, 0.02);

        Assert.Equal(Enumerable.Range(updates, 4), nativeSaw);
        Assert.Equal(Enumerable.Range(updates, 4), luaTimersSaw);
        Assert.Equal(4, downloads.Polls);
        Assert.Equal(updates + 4, Updates());
        Assert.Equal(frames + 4, Debugger.frameCount);
        Assert.Same(root, GameClient.Instance);
        Assert.NotNull(root._pbChannel);
        Assert.Same(root._pbChannel, root.TcpClient.Channel);
        Assert.True(root.UdpClient.IsStarted);
    }

    [Fact]
    public void WithoutALuaUpdateNoNativeServiceIsTicked()
    {
        StartGame(WithoutUpdate);
        var fired = 0;
        // With no Lua Update the timer must not fire and the frame counter must stand still,
        // although frames are stepped.
        TimerManager.Instance.AddFarmeRepeatTimer(0, 1, () => fired++);
        var frames = Debugger.frameCount;

        m_host.Step(3, 0.02);

        Assert.Equal(0, fired);
        Assert.Equal(frames, Debugger.frameCount);
    }

    [Fact]
    public void AnInactiveRootStillTicksTheServicesButNotLua()
    {
        var root = StartGame(WithUpdate);
        var fired = 0;
        TimerManager.Instance.AddFarmeRepeatTimer(0, 1, () => fired++);
        // Deactivating the root stops Lua's update only: the timer and the frame count go on for
        // all three frames.
        root.SceneObject.SetActive(false);
        var frames = Debugger.frameCount;
        var updates = Updates();

        m_host.Step(3, 0.02);

        Assert.Equal(3, fired);
        Assert.Equal(frames + 3, Debugger.frameCount);
        Assert.Equal(updates, Updates());
    }

    [Fact]
    public void AFailingStepEndsTheFramesStepsIsLoggedAndTheNextFrameRunsThemAgain()
    {
        StartGame(WithUpdate);
        var updates = Updates();
        // The timer throws in the first two frames and not in the third. Each throw skips the Lua
        // update that follows it, so three frames give two log lines and a single update.
        var failures = 2;
        TimerManager.Instance.AddFarmeRepeatTimer(0, 1, () =>
        {
            if (failures-- > 0)
            {
                throw new InvalidOperationException("timer broke");
            }
        });

        m_host.Step(3, 0.02);

        Assert.Equal(2, m_log.Count(l => l == "GameClient OnOrrelUpdate: timer broke"));
        Assert.Equal(updates + 1, Updates());
    }

    [Fact]
    public void TheQuitQuestionIsShownOnceUntilItIsAnswered()
    {
        StartGame(WithUpdate);

        GameClient.ShowQuitGame();
        // The second call must not add a dialog while the first is unanswered, which Assert.Single
        // then confirms.
        GameClient.ShowQuitGame();
        var question = Assert.Single(m_dialogs.Dialogs);
        Assert.Equal(("T:COMMON_TIP", "T:COMMON_QUIT_GAME"), (question.Title, question.Message));

        // Cancelling clears isShowing without quitting, so the question can be asked again
        // afterwards.
        question.Press(false);
        m_host.Step(0.02);
        Assert.False(GameClient.isShowing);
        Assert.False(Application.IsQuitting);

        GameClient.ShowQuitGame();
        Assert.Equal(2, m_dialogs.Dialogs.Count);
        m_dialogs.Last.Press(true);
        m_host.Step(0.02);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void TheRepairQuestionChangesNothingOnCancel()
    {
        StartGame(WithUpdate);
        // A value other than zero, so that a reset by mistake would be noticed.
        StoredSettings.SetInt(GameLaunch.RestartTimesKey, 4);

        GameClient.ShowFixClient();
        m_dialogs.Last.Press(false);
        m_host.Step(0.02);

        Assert.Equal("T:SELFUPDATE_FIXCLIENT_TIP", m_dialogs.Last.Message);
        Assert.Equal(4, StoredSettings.GetInt(GameLaunch.RestartTimesKey));
        Assert.Equal(0, StoredSettings.GetInt(GameLaunch.RepairKey));
        Assert.False(Application.IsQuitting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRepairQuestionsOkDropsTheServerFilesSetsTheFlagAndQuits(bool serverFilesExist)
    {
        StartGame(WithUpdate);
        var serverFiles = Path.Combine(AppPaths.WritableFolder, "serverfiles");
        if (serverFilesExist)
        {
            // A nested folder with a file in it, so the deletion has to be recursive to succeed.
            Directory.CreateDirectory(Path.Combine(serverFiles, "deep"));
            File.WriteAllText(Path.Combine(serverFiles, "deep", "a.txt"), "a");
        }

        StoredSettings.SetInt(GameLaunch.RestartTimesKey, 4);

        GameClient.ShowFixClient();
        m_dialogs.Last.Press(true);
        m_host.Step(0.02);

        Assert.False(Directory.Exists(serverFiles));
        Assert.Equal(0, StoredSettings.GetInt(GameLaunch.RestartTimesKey));
        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.RepairKey));
        Assert.True(Application.IsQuitting);
        // A missing folder does not stop the repair: it leaves one log line that names the folder,
        // and the flag is still set and the game still quits.
        Assert.Equal(serverFilesExist ? 0 : 1, m_log.Count(l => l.Contains("serverfiles", StringComparison.Ordinal)));
    }

    [Fact]
    public void BuildSettingsAreReadOnceFromTheAppPackageBeforeAnyRootExists()
    {
        using (var zip = ZipFile.Open(AppPaths.AppPackage, ZipArchiveMode.Create))
        {
            // The entry is closed at the end of the block, before the archive around it. The
            // archive writes its directory when it is disposed, so the package is complete only
            // after that.
            using var entry = zip.CreateEntry("assets/setting.txt").Open();
            entry.Write(ClientBuildSettings.Encode(new ClientBuildSettings { Debug = true, UploadLogUrl = "http://127.0.0.1:9/log" }));
        }

        Assert.Null(GameClient.Instance);
        var first = GameClient.BuildSettings;
        Assert.True(first.Debug);
        Assert.Equal("http://127.0.0.1:9/log", first.UploadLogUrl);

        // The package is released and deleted, and StartGame writes a new one. Getting the same
        // object afterwards shows that the settings were kept and not read again.
        StreamingAssetLoad.Release();
        File.Delete(AppPaths.AppPackage);
        var root = StartGame(WithUpdate);
        Assert.Same(first, GameClient.BuildSettings);
        Assert.Same(root, GameClient.Instance);
    }

    [Fact]
    public void DestroyingTheRootClosesItsConnectionsAndForgetsIt()
    {
        var root = StartGame(WithUpdate);

        SceneObject.Destroy(root.SceneObject);
        // The effects of the destruction are checked after one more frame.
        m_host.Step(0.02);

        Assert.Null(GameClient.Instance);
        Assert.False(root.UdpClient.IsStarted);
    }

    [Fact]
    public void AudioIsTickedFirstPausedAfterLuaAndItsResolverGoesWithTheRoot()
    {
        // The output is set before the root starts, so that the game's audio uses it.
        AudioRuntime.Output = new ManualOutput();
        var root = StartGame(WithUpdate);
        var resolver = AudioRuntime.BankPathResolver;
        Assert.NotNull(resolver);
        var bank = Path.Combine(AppPaths.WritableFolder, "Master.bank");
        File.WriteAllBytes(bank, BankFormat.Write(Audio.AudioRig.Bank()));
        // The resolver is swapped for the length of one bank load and then put back, so the null
        // check at the end concerns the root's own resolver.
        AudioRuntime.BankPathResolver = _ => bank;
        AudioRuntime.LoadBank("Master");
        AudioRuntime.BankPathResolver = resolver;
        var order = new List<string>();
        var sound = AudioManager.Instance.LoadSound(WriteTone(), SoundType.Samples, extra: true)!;
        // The sound is stopped as soon as it is played, yet its callback is expected only in the
        // next frame. There it must come before the timer, which shows that audio is ticked first.
        sound.Play("SFX", () => order.Add("audio"));
        sound.Stop();
        TimerManager.Instance.AddFarmeTimer(0, () => order.Add("timers"));
        m_host.Step(0.02);
        Assert.Equal(["audio", "timers"], order);

        var extraOutput = new ManualOutput();
        var extra = new CoreSystem(extraOutput);
        extra.Init();
        // A second system added to the manager shows that pausing reaches more than the main one:
        // its output is silent while paused and is heard again on resuming.
        AudioManager.Instance.AddSystem(extra);
        extra.PlaySound(extra.CreateSound(new DecodedAudio(WavWriter.Sine(440, 1, 48000), 1, 48000, 16), OpenMode.CreateSample), null, false, out _);
        m_host.SetPaused(true);
        Assert.Equal(0, extraOutput.PullMilliseconds(20).Max(Math.Abs));
        m_host.SetPaused(false);
        Assert.True(extraOutput.PullMilliseconds(20).Max(Math.Abs) > 0.1);

        SceneObject.Destroy(root.SceneObject);
        m_host.Step(0.02);
        Assert.Null(AudioRuntime.BankPathResolver);
        // Destroying the root must also release the added system, whose handle is then reported as
        // invalid.
        Assert.Equal(AudioResult.InvalidHandle, extra.MixerResume());
    }

    private static string WriteTone()
    {
        var path = Path.Combine(AppPaths.WritableFolder, "tone.wav");
        File.WriteAllBytes(path, WavWriter.Write(WavWriter.Sine(440, 0.1, 48000), 1, 48000));
        return path;
    }

    /// <summary>
    /// The order matters: the package must exist before resources are initialised, and Lua must be
    /// running before the root is added. The step at the end gives the root its first frame, so
    /// callers should read the Lua counter afterwards and not assume that it is 0.
    /// </summary>
    private GameClient StartGame(string main)
    {
        Resource.TestAppPackage.Write(AppPaths.AppPackage, Resource.TestAppPackage.GameMain(main));
        Assert.True(ResourceManager.Instance.Init());
        Assert.True(LuaManager.Instance!.Init(GameLaunch.EntryModule));
        new SceneObject(Engine.Native.NativeHelper.ReceiverName).AddComponent<NativeInterfaceHelper>();
        var root = new SceneObject("Game").AddComponent<GameClient>();
        m_host.Step(0.02);
        return root;
    }

    /// <summary>
    /// Reads the Lua number as a double and cuts it to an int; it needs a Lua state that is already
    /// initialised.
    /// </summary>
    private static int Updates() => (int)LuaManager.Instance!.Env!.GetGlobal<double>("updates");

    /// <summary>A download task that never ends; it counts how often the download queue moved it on.</summary>
    private sealed class EndlessTask() : DownloadTask(static () => { })
    {
        public int Polls { get; private set; }

        public override bool Finish => false;

        public override float Progress => 0f;

        public override void Pause(bool paused)
        {
        }

        // One call per frame is expected from the download queue, so four frames give four polls.
        public override void Update() => Polls++;
    }
}
