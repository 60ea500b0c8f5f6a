using Base;
using Engine.Core;

namespace Client.Tests.Download;

public sealed class DownloadManagerTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly List<string> m_calls = [];

    public void Dispose() => m_host.Dispose();

    private ScriptedTask Start(string name, DownloadPriority priority, bool superSolo = true)
    {
        var task = new ScriptedTask(name, m_calls);
        DownloadManager.Instance.StartDownloadTask(task, priority, superSolo);
        return task;
    }

    [Fact]
    public void AHighTaskPausesFiveNormalOnesWhichResumeInStartOrderWhenItIsReportedWhileLowTasksWait()
    {
        var normal = Enumerable.Range(0, 6).Select(i => Start("n" + i, DownloadPriority.Normal)).ToList();
        var low = Start("low", DownloadPriority.Low);
        Assert.DoesNotContain("n5 started", m_calls);
        m_calls.Clear();

        var high = Start("high", DownloadPriority.High);
        Assert.Equal(["n0 paused", "n1 paused", "n2 paused", "n3 paused", "n4 paused", "high started"], m_calls);
        var late = Start("late normal", DownloadPriority.Normal);
        DownloadManager.Instance.Update();
        Assert.DoesNotContain("late normal started", m_calls);

        m_calls.Clear();
        high.Done = true;
        DownloadManager.Instance.Update();
        Assert.Equal(["high reported", "n5 started", "n0 resumed", "n1 resumed", "n2 resumed", "n3 resumed"], m_calls);
        Assert.False(low.Started);
        Assert.False(late.Started);
        Assert.True(normal[4].Paused);
    }

    [Theory]
    [InlineData(true, new[] { "solo 1 paused", "solo 2 started" })]
    [InlineData(false, new string[0])]
    public void ASecondSoloTaskPausesTheFirstOnlyWhenSuperSolo(bool superSolo, string[] calls)
    {
        Start("solo 1", DownloadPriority.Solo);
        m_calls.Clear();

        Start("solo 2", DownloadPriority.Solo, superSolo);

        Assert.Equal(calls, m_calls);
    }

    [Fact]
    public void StopAllStopsRunningThenWaitingTasksAndReportsEachAsStoppedAndAThrowingReportDoesNotStopTheQueue()
    {
        Start("normal", DownloadPriority.Normal);
        Start("high", DownloadPriority.High);
        Start("queued", DownloadPriority.Low);
        var throwing = new ThrowingTask();
        DownloadManager.Instance.StartDownloadTask(throwing, DownloadPriority.High);
        m_calls.Clear();

        DownloadManager.Instance.StopAll();

        Assert.Equal(["high stopped", "queued stopped", "normal stopped", "high reported", "queued reported", "normal reported"], m_calls);
        DownloadManager.Instance.Update();
        Assert.Equal(6, m_calls.Count);
    }

    [Fact]
    public void AFinishedTaskLeavesTheQueueBeforeItIsReported()
    {
        var queue = DownloadManager.Instance;
        ScriptedTask? second = null;
        var first = new CallbackTask(() => second = Start("second", DownloadPriority.Solo));
        queue.StartDownloadTask(first, DownloadPriority.Solo);
        first.Done = true;

        queue.Update();

        Assert.NotNull(second);
        Assert.Contains("second started", m_calls);
    }

    [Fact]
    public void InterestedTasksAndThePathSets()
    {
        var queue = DownloadManager.Instance;
        Assert.Equal(1f, queue.GetInterestedTaskProgress(7));
        queue.UpdateInterestedTask(7, null);
        queue.UpdateInterestedTask(0, new ScriptedTask("ignored", m_calls));
        Assert.Equal(0f, queue.GetInterestedTaskProgress(7));
        var task = new ScriptedTask("followed", m_calls);
        queue.UpdateInterestedTask(7, task);
        Assert.Equal(0.5f, queue.GetInterestedTaskProgress(7));
        task.Done = true;
        Assert.Equal(1f, queue.GetInterestedTaskProgress(7));
        queue.UpdateInterestedTask(7, null);
        Assert.Equal(0f, queue.GetInterestedTaskProgress(7));

        Assert.Equal((true, false, false), (queue.RegisterDownloading("a"), queue.RegisterDownloading("a"), queue.RegisterDownloading("")));
        queue.UnregisterDownloading("a");
        Assert.False(queue.IsDownloading("a"));
        Assert.Equal((true, false), (queue.MarkDownloaded("a"), queue.MarkDownloaded("a")));
        queue.ClearDownloaded();
        Assert.True(queue.MarkDownloaded("a"));
    }

    private sealed class ThrowingTask() : DownloadTask(() => throw new InvalidOperationException("report failed"))
    {
        public override bool Finish => false;

        public override float Progress => 0f;

        public override void Pause(bool paused) => throw new InvalidOperationException("pause failed");

        public override void Stop() => throw new InvalidOperationException("stop failed");

        public override void Update()
        {
        }
    }

    private sealed class CallbackTask(Action onFinish) : DownloadTask(onFinish)
    {
        public bool Done { get; set; }

        public override bool Finish => Done;

        public override float Progress => 0f;

        public override void Pause(bool paused)
        {
        }

        public override void Update()
        {
        }
    }
}
