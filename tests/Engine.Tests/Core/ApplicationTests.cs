/*
 * Steps a HeadlessHost with a fake clock and checks what behaviours and the static Application and
 * Time classes see of it. Recorder writes each life event to a journal as frame, name and event,
 * so that a test can compare exact order. Small behaviours at the end watch pause and focus, throw
 * on purpose or count fixed steps. The tests cover quitting, errors in life events, frame timing,
 * nested steps and the version code. Each one that needs a host creates and disposes its own.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class ApplicationTests
{
    [Fact]
    public void QuitFinishesTheFrameThenRaisesQuitThenDestroysEverythingAndEndsTheLoop()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var a = Recorder.On(new SceneObject("A"), "A", journal);
        var kept = new SceneObject("Kept");
        Recorder.On(kept, "K", journal);
        SceneObject.DontDestroyOnLoad(kept);
        var sleeping = new SceneObject("Sleeping");
        sleeping.SetActive(false);
        Recorder.On(sleeping, "Z", journal);
        // Runs the first frame so that waking and starting are over, and the cleared journal then
        // holds only what the quitting frame adds.
        host.Step(0.1);
        journal.Clear();
        a.OnUpdate = _ =>
        {
            Application.Quit();
            Assert.True(Application.IsQuitting);
        };

        // Run moves the fake clock on after each frame, so this frame has no time for a fixed step.
        var frames = host.Run();

        // Quit came in the middle of an update, and that frame still counts and finishes: K
        // updates and both get LateUpdate.
        Assert.Equal(1, frames);
        Assert.False(host.IsRunning);
        // The inactive object never woke, so Z is missing from the list. Keeping an object across
        // loads does not spare it here: K is destroyed too, after A.
        Assert.Equal(
            [
                "2:A.Update", "2:K.Update", "2:A.LateUpdate", "2:K.LateUpdate",
                "2:A.OnApplicationQuit", "2:K.OnApplicationQuit",
                "2:A.OnDisable", "2:A.OnDestroy", "2:K.OnDisable", "2:K.OnDestroy",
            ],
            journal);
        var count = journal.Count;
        // Once the loop has ended, a step runs no more events.
        host.Step(0.1);
        Assert.Equal(count, journal.Count);
    }

    [Fact]
    public void PauseAndFocusReachEveryAwakeBehaviourOnChangeOnly()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        new SceneObject("a").AddComponent<Watcher>().Seen = seen;
        var disabled = new SceneObject("b").AddComponent<Watcher>();
        disabled.Seen = seen;
        // Disabling does not cut a behaviour off from these events, as it has already awoken.
        disabled.Enabled = false;

        host.SetPaused(true);
        host.SetPaused(true);
        host.SetFocused(false);
        host.SetPaused(false);

        // Two watchers make each change appear twice. The repeated SetPaused(true) adds nothing,
        // since the state was already paused.
        Assert.Equal(["pause True", "pause True", "focus False", "focus False", "pause False", "pause False"], seen);
        Assert.False(Application.IsPaused);
        Assert.False(Application.IsFocused);
    }

    [Fact]
    public void ExceptionInALifeEventIsLoggedAsKindFourAndTheLoopGoesOn()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var journal = new List<string>();
        new SceneObject("bad").AddComponent<Thrower>();
        Recorder.On(new SceneObject("good"), "G", journal);

        host.Step(3, 0.1);

        Assert.Contains("3:G.Update", journal);
        Assert.Contains("3:G.LateUpdate", journal);
        var exceptions = log.Messages.Where(m => m.Kind == LogKind.Exception).Select(m => m.Text).ToList();
        Assert.Contains(exceptions, t => t.Contains("in Awake"));
        Assert.Contains(exceptions, t => t.Contains("in Start"));
        // One for each of the three frames, so neither an exception in Awake or Start nor one in
        // an earlier Update stops the later updates.
        Assert.Equal(3, exceptions.Count(t => t.Contains("in Update")));
        Assert.Equal((int)LogKind.Exception, 4);
    }

    [Fact]
    public void TimeFollowsTheFakeClockAndFixedStepsCatchUpOnlyToTheCap()
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("fixed").AddComponent<FixedCounter>();

        host.Step(0.1);
        Assert.Equal(1, Time.FrameCount);
        // 0.1 s holds five fixed steps of 0.02 s. Inside FixedUpdate DeltaTime reads as the fixed
        // step, not as the frame's time.
        Assert.Equal(5, counter.Steps);
        Assert.Equal(0.02f, counter.DeltaSeen);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.SmoothDeltaTime, 5);

        Time.TimeScale = 2f;
        host.Step(0.1);
        // Double speed turns 0.1 s into 0.2 s of game time, ten more steps. Unscaled time does not
        // feel the scale.
        Assert.Equal(15, counter.Steps);
        Assert.Equal(0.2f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.3f, Time.ScaledTime, 5);
        Assert.Equal(0.2f, Time.UnscaledTime, 5);

        // The smoothed delta moves a fifth of the way to each new delta.
        Assert.Equal(0.12f, Time.SmoothDeltaTime, 5);

        // A five-second stall counts as at most a third of a second of game time.
        Time.TimeScale = 1f;
        host.Step(5.0);
        Assert.Equal(5f, Time.UnscaledDeltaTime, 4);
        Assert.Equal(1f / 3f, Time.DeltaTime, 4);
        // The smoothed value is fed the capped delta, not the five seconds: 0.12 + 0.2133 * 0.2 is
        // about 0.1627.
        Assert.Equal(0.12f + (1f / 3f - 0.12f) * 0.2f, Time.SmoothDeltaTime, 4);
        // A third of a second holds 16 whole steps of 0.02 s, and the rest is left over.
        Assert.Equal(15 + 16, counter.Steps);
        // Real time is neither scaled nor capped: 0.1 + 0.1 + 5.0.
        Assert.Equal(5.2f, Time.RealtimeSinceStartup, 4);
    }

    [Fact]
    public void AFrameCannotBeSteppedFromInsideAFrame()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var frames = new List<int>();
        var a = Recorder.On(new SceneObject("A"), "A", []);
        a.OnUpdate = frame =>
        {
            frames.Add(frame);
            // The inner call must return without running a frame. If it did run one, this handler
            // would be entered again and add further numbers to the list.
            host.Step();
        };
        host.Step(2, 0.1);
        Assert.Equal([1, 2], frames);
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("frames do not nest"));
    }

    [Fact]
    public void BuildConfigurationReachesTheApplication()
    {
        Assert.Equal("com.game.client", Application.PackageId);
        Assert.True(Application.VersionCode >= 1);
        Assert.Equal("Linux", Application.Platform);
    }

    /// <summary>
    /// A usable entry is a positive int, and white space around it is ignored. Text, zero, a
    /// negative number, a value above 2147483647 or a missing entry all lead to the build's own
    /// code, which null stands for here.
    /// </summary>
    [Theory]
    [InlineData("41", 41)]
    [InlineData(" 7\n", 7)]
    [InlineData("abc", null)]
    [InlineData("0", null)]
    [InlineData("-5", null)]
    [InlineData("99999999999", null)]
    [InlineData(null, null)]
    public void TheVersionCodeIsTheAppPackagesOrElseTheBuilds(string? entry, int? code)
    {
        var folder = Directory.CreateTempSubdirectory("version-code-").FullName;
        try
        {
            var package = Path.Combine(folder, "app.zip");
            // The archive has to be closed before the host opens it, because its directory is
            // written on disposal. The inner writer is closed earlier still, which flushes the
            // entry.
            using (var zip = System.IO.Compression.ZipFile.Open(package, System.IO.Compression.ZipArchiveMode.Create))
            {
                if (entry != null)
                {
                    using var writer = new StreamWriter(zip.CreateEntry(Application.VersionCodeEntry).Open());
                    writer.Write(entry);
                }
            }

            // Declared inside the try, so the host is disposed before the folder is deleted.
            using var host = new HeadlessHost(FolderSet.UnderRoot(Path.Combine(folder, "engine")) with { AppPackage = package });
            Assert.Equal(code ?? BuildConfiguration.VersionCode, Application.VersionCode);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Starts as an empty list of its own, because a test can set the shared one only after
        /// AddComponent has returned.
        /// </summary>
        public List<string> Seen { get; set; } = [];

        protected override void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");

        protected override void OnApplicationFocus(bool focused) => Seen.Add($"focus {focused}");
    }

    /// <summary>
    /// Each message names its event, which is how the test tells the logged exceptions apart.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("in Awake");

        protected override void Start() => throw new InvalidOperationException("in Start");

        protected override void Update() => throw new InvalidOperationException("in Update");
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps { get; private set; }
        public float DeltaSeen { get; private set; }

        protected override void FixedUpdate()
        {
            Steps++;
            // Keeps the value from the latest step only.
            DeltaSeen = Time.DeltaTime;
        }
    }
}
