using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public List<string> Journal { get; } = [];
        public Func<Runner, IEnumerator>? Body { get; set; }
        public Routine? Running { get; private set; }
        public bool NotesEnd { get; set; }

        public void Note(string text) => Journal.Add($"{Time.FrameCount}:{text}");

        protected override void Start()
        {
            if (Body is not null)
            {
                Running = StartRoutine(Body(this), NotesEnd ? () => Note("ended") : null);
            }
        }

        protected override void Update() => Note("U");

        protected override void LateUpdate() => Note("L");
    }

    private static IEnumerator Timeline(Runner r)
    {
        r.Note("begin");
        yield return null;
        r.Note("after null");
        yield return new WaitForSeconds(0.24f);
        r.Note("after scaled wait");
        yield return Nested(r);
        r.Note("after nested");
        yield return WaitForEndOfFrame.Instance;
        r.Note("end of frame");
        yield return new WaitForSecondsRealtime(0.15f);
        r.Note("after real wait");
    }

    private static IEnumerator Nested(Runner r)
    {
        r.Note("nested begin");
        yield return null;
        r.Note("nested end");
    }

    [Fact]
    public void TimelineUnderTheFakeClockFollowsEachKindOfYield()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.Body = Timeline;
        Time.TimeScale = 0.5f;

        host.Step(10, 0.1);

        // Scaled time moves 0.05 a frame: the 0.24 s wait begun at 0.10 ends at frame 7 (0.35).
        // Real time moves 0.1 a frame: the 0.15 s wait begun at 0.8 ends at frame 10 (1.0).
        string[] expected =
        [
            "1:begin", "1:U", "1:L",
            "2:U", "2:after null", "2:L",
            "3:U", "3:L", "4:U", "4:L", "5:U", "5:L", "6:U", "6:L",
            "7:U", "7:after scaled wait", "7:nested begin", "7:L",
            "8:U", "8:nested end", "8:after nested", "8:L", "8:end of frame",
            "9:U", "9:L",
            "10:U", "10:after real wait", "10:L",
        ];
        Assert.Equal(expected, runner.Journal);
        Assert.True(runner.Running!.IsDone);
    }

    [Theory]
    // A wait that is a whole number of frames ends on that frame, although 0.1 and 0.3 have no exact binary form.
    [InlineData(0.1, 0.1f, false, 1)]
    [InlineData(0.1, 0.3f, false, 3)]
    [InlineData(0.02, 0.1f, false, 5)]
    [InlineData(0.1, 0.25f, false, 3)]
    [InlineData(0.1, 0.1f, true, 1)]
    [InlineData(0.1, 0.7f, true, 7)]
    [InlineData(0.05, 0.15f, true, 3)]
    public void WaitEndsOnTheFrameThatReachesIt(double frameSeconds, float waitSeconds, bool realtime, int expectedFrames)
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.Body = r => Wait(r, realtime ? new WaitForSecondsRealtime(waitSeconds) : new WaitForSeconds(waitSeconds));
        host.Step(expectedFrames + 2, frameSeconds);
        Assert.Equal(["1:waiting", $"{1 + expectedFrames}:waited"], runner.Journal.Where(j => j.EndsWith("ed") || j.EndsWith("ing")));
    }

    private static IEnumerator Wait(Runner r, object wait)
    {
        r.Note("waiting");
        yield return wait;
        r.Note("waited");
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void StoppedRoutineRunsItsFinallyBlocksInnermostFirstAndNeverResumes(string how)
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.Body = r => Outer(r);
        host.Step(0.1);
        host.Step(0.1);

        switch (how)
        {
            case "disable": runner.Enabled = false; break;
            case "deactivate": runner.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(runner.SceneObject); break;
            default: runner.StopRoutine(runner.Running); break;
        }

        host.Step(3, 0.1);
        Assert.Equal(["1:outer", "2:inner", "2:inner finally", "2:outer finally"], runner.Journal.Where(j => !j.EndsWith(":U") && !j.EndsWith(":L")));
        Assert.True(runner.Running!.IsDone);
    }

    [Theory]
    [InlineData("run out")]
    [InlineData("throw")]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("refused")]
    public void EndedIsCalledOnceAfterTheFinallyBlocksHoweverTheRoutineEnds(string how)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        if (how == "refused")
        {
            runner.Enabled = false;
            var refused = runner.StartRoutine(Finite(runner, throws: false), () => runner.Note("ended"));
            Assert.True(refused.IsDone);
            Assert.Equal(["0:ended"], runner.Journal);
            return;
        }

        runner.NotesEnd = true;
        runner.Body = how switch
        {
            "run out" => r => Finite(r, throws: false),
            "throw" => r => Finite(r, throws: true),
            _ => r => Outer(r),
        };
        host.Step(0.1);
        host.Step(0.1);
        if (how == "stop")
        {
            runner.StopRoutine(runner.Running);
        }
        else if (how == "destroy")
        {
            EngineObject.DestroyImmediate(runner.SceneObject);
        }

        host.Step(3, 0.1);
        var notes = runner.Journal.Where(j => !j.EndsWith(":U") && !j.EndsWith(":L")).ToList();
        Assert.Equal("2:ended", Assert.Single(notes, j => j.EndsWith(":ended")));
        Assert.Equal("2:ended", notes[^1]);
        Assert.EndsWith("outer finally", notes[^2]);
        Assert.True(runner.Running!.IsDone);
    }

    private static IEnumerator Finite(Runner r, bool throws)
    {
        try
        {
            r.Note("outer");
            yield return Nested(r);
            if (throws)
            {
                throw new InvalidOperationException("routine broke");
            }
        }
        finally
        {
            r.Note("outer finally");
        }
    }

    private static IEnumerator Outer(Runner r)
    {
        try
        {
            r.Note("outer");
            yield return null;
            yield return Inner(r);
            r.Note("outer went on");
        }
        finally
        {
            r.Note("outer finally");
        }
    }

    private static IEnumerator Inner(Runner r)
    {
        try
        {
            r.Note("inner");
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            r.Note("inner finally");
        }
    }

    [Fact]
    public void RoutineWaitsForAnOperationAndForAnotherRoutine()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Stage", _ => new SceneObject("stage object"));
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.Body = r => WaitForBoth(r);
        host.Step(6, 0.1);

        // The helper ends in frame 4, after the waiting routine (started first) was looked at; it goes on in frame 5.
        Assert.Equal(["1:load started", "1:helper", "2:load done", "5:helper done"], runner.Journal.Where(j => !j.EndsWith(":U") && !j.EndsWith(":L")));
    }

    private static IEnumerator WaitForBoth(Runner r)
    {
        var operation = SceneManager.LoadSceneAsync("Stage", LoadSceneMode.Additive)!;
        r.Note("load started");
        var helper = r.StartRoutine(Helper(r));
        yield return operation;
        r.Note("load done");
        yield return helper;
        r.Note("helper done");
    }

    private static IEnumerator Helper(Runner r)
    {
        r.Note("helper");
        yield return null;
        yield return null;
        yield return null;
    }

    [Fact]
    public void ExceptionInARoutineIsLoggedAsExceptionAndEndsOnlyThatRoutine()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.Body = r => Throwing(r);
        host.Step(3, 0.1);
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Exception && m.Text.Contains("routine broke"));
        Assert.True(runner.Running!.IsDone);
        Assert.Contains("3:U", runner.Journal);
        Assert.DoesNotContain(runner.Journal, j => j.Contains("unreachable"));
    }

    private static IEnumerator Throwing(Runner r)
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
#pragma warning disable CS0162 // The note documents that nothing after the throw runs.
        r.Note("unreachable");
#pragma warning restore CS0162
    }

    [Fact]
    public void StartingARoutineOnADisabledBehaviourIsRefusedWithALoggedError()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.Enabled = false;
        var routine = runner.StartRoutine(Helper(runner));
        Assert.True(routine.IsDone);
        Assert.Empty(runner.Journal);
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("Routine could not start"));
    }
}
