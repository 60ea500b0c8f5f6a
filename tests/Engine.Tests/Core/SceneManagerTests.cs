using Engine.Core;

namespace Engine.Tests.Core;

public class SceneManagerTests
{
    [Fact]
    public void AsyncLoadHeldAtNinetyPercentActivatesTheFrameAfterItIsAllowed()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneManager.Register("Stage", _ => Recorder.On(new SceneObject("stage root"), "S", journal));
        SceneManager.SceneLoaded += (scene, mode) => journal.Add($"{Time.FrameCount}:loaded {scene.Name} {mode}");

        var operation = SceneManager.LoadSceneAsync("Stage", LoadSceneMode.Additive)!;
        operation.AllowSceneActivation = false;
        var completed = 0;
        operation.Completed += _ => completed++;
        Assert.Equal(0f, operation.Progress);

        host.Step(3, 0.1);
        Assert.Equal(0.9f, operation.Progress);
        Assert.False(operation.IsDone);
        Assert.Null(SceneObject.Find("stage root"));

        operation.AllowSceneActivation = true;
        host.Step(0.1);
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal(1, completed);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("Untitled", SceneManager.ActiveScene.Name);
        Assert.Equal("Stage", operation.Scene!.Name);
        Assert.NotNull(SceneObject.Find("stage root"));
        Assert.Equal(["4:S.Awake", "4:S.OnEnable", "4:loaded Stage Additive", "4:S.Start"], journal.Take(4));
    }

    [Fact]
    public void SceneObjectsAwakeOnlyAfterTheWholeSceneIsBuilt()
    {
        using var host = new HeadlessHost();
        var seen = new List<bool>();
        SceneManager.Register("Pair", _ =>
        {
            var first = new SceneObject("first");
            first.AddComponent<Prober>().Probe = () => seen.Add(SceneObject.Find("second") is not null);
            new SceneObject("second");
        });
        Assert.True(SceneManager.LoadScene("Pair"));
        Assert.Equal([true], seen);
        Assert.Equal("Pair", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void ObjectKeptAcrossLoadsWhileItsSceneIsBuiltWakesWithTheSceneAndSurvivesTheNextLoad()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneManager.Register("Boot", _ =>
        {
            var manager = new SceneObject("manager");
            Recorder.On(manager, "M", journal);
            SceneObject.DontDestroyOnLoad(manager);
            Recorder.On(new SceneObject("boot only"), "B", journal);
        });
        SceneManager.Register("Game", _ => { });

        SceneManager.LoadScene("Boot");
        host.Step(0.02);
        SceneManager.LoadScene("Game");

        Assert.Equal(
            [
                // The scene's own objects wake first, then those it handed to the kept-objects scene.
                "0:B.Awake", "0:B.OnEnable", "0:M.Awake", "0:M.OnEnable",
                "1:B.Start", "1:M.Start", "1:B.FixedUpdate", "1:M.FixedUpdate", "1:B.Update", "1:M.Update",
                "1:B.LateUpdate", "1:M.LateUpdate",
                "1:B.OnDisable", "1:B.OnDestroy",
            ],
            journal);
        Assert.NotNull(SceneObject.Find("manager"));
    }

    [Fact]
    public void UnloadDestroysTheScenesObjectsAndRaisesUnloaded()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneManager.Register("Extra", _ => Recorder.On(new SceneObject("extra"), "E", journal));
        SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
        var extra = SceneManager.GetSceneByName("Extra")!;
        var unloaded = new List<string>();
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);

        var operation = SceneManager.UnloadSceneAsync(extra)!;
        host.Step(0.1);

        Assert.True(operation.IsDone);
        Assert.False(extra.IsLoaded);
        Assert.Equal(["Extra"], unloaded);
        Assert.Equal(["0:E.Awake", "0:E.OnEnable", "1:E.OnDisable", "1:E.OnDestroy"], journal);
        Assert.Null(SceneManager.UnloadSceneAsync(SceneManager.ActiveScene));
    }

    [Fact]
    public void UnknownSceneIsRefusedWithALoggedError()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Assert.False(SceneManager.LoadScene("Nowhere"));
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Equal(2, log.Messages.Count(m => m.Kind == LogKind.Error && m.Text.Contains("\"Nowhere\"")));
    }

    [Fact]
    public void BuilderThatThrowsIsLoggedAndTheSceneStillOpens()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        SceneManager.Register("Broken", _ =>
        {
            new SceneObject("made before the fault");
            throw new InvalidOperationException("bad scene data");
        });
        Assert.True(SceneManager.LoadScene("Broken"));
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Exception && m.Text.Contains("bad scene data"));
        Assert.NotNull(SceneObject.Find("made before the fault"));
    }

    private sealed class Prober : Behaviour
    {
        public Action? Probe { get; set; }

        protected override void Awake() => Probe?.Invoke();
    }
}
