using System.Collections.Concurrent;
using Base;
using Client.Tests.Resource;
using Engine.Core;

namespace Client.Tests.Core;

public sealed class TraverseInThreadTests
{
    /// <summary>Sweeps the native timers until <paramref name="done"/> holds, as the game root does once a frame; fails after 30 s.</summary>
    private static void SweepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            TimerManager.Instance.Update();
            Thread.Sleep(1);
        }

        Assert.True(done(), "did not happen within 30 s");
    }

    [Fact]
    public void EveryItemRunsOnceOnAtMostFiftyWorkersThatAllEndAndOneCompletionRunsOnTheMainThreadAfterThem()
    {
        using var host = new HeadlessHost();
        const int count = 100_000;
        var runs = new int[count];
        var workers = new ConcurrentDictionary<Thread, byte>();
        var done = 0;
        var completions = 0;
        var completedAfter = -1;
        var completedOnMain = false;
        var traversal = new TraverseInThread<int>(Enumerable.Range(0, count), count, item =>
        {
            workers.TryAdd(Thread.CurrentThread, 0);
            Interlocked.Increment(ref runs[item]);
            Interlocked.Increment(ref done);
        }, () =>
        {
            completions++;
            completedAfter = Volatile.Read(ref done);
            completedOnMain = MainThreadQueue.IsMainThread;
        });

        SweepUntil(() => completions > 0);
        for (var i = 0; i < 5; i++)
        {
            TimerManager.Instance.Update();
        }

        Assert.All(runs, r => Assert.Equal(1, r));
        Assert.Equal(1, completions);
        Assert.Equal(count, completedAfter);
        Assert.True(completedOnMain);
        Assert.False(traversal.Failed);
        Assert.InRange(workers.Count, 1, TraverseInThread<int>.MAX_THREAD);
        Assert.All(workers.Keys, w => Assert.True(w.Join(TimeSpan.FromSeconds(10)), "a worker was left running"));
    }

    [Fact]
    public void TraversalsOneAfterAnotherShareTheirWorkersWhichAllEndWhenTheEngineGoes()
    {
        var workers = new ConcurrentDictionary<Thread, byte>();
        using (new HeadlessHost())
        {
            for (var round = 0; round < 3; round++)
            {
                var completed = false;
                _ = new TraverseInThread<int>(Enumerable.Range(0, 200), 200, _ => workers.TryAdd(Thread.CurrentThread, 0), () => completed = true);
                SweepUntil(() => completed);
            }
        }

        Assert.InRange(workers.Count, 1, TraverseInThread<int>.MAX_THREAD);
        Assert.All(workers.Keys, w => Assert.False(w.IsAlive, "a worker outlived its engine"));
    }

    [Fact]
    public void ItemsAreDealtToTheWorkersInTurn()
    {
        using var host = new HeadlessHost();
        var byThread = new ConcurrentDictionary<int, ConcurrentBag<int>>();
        var completed = false;
        _ = new TraverseInThread<int>(Enumerable.Range(0, 120), 120,
            item => byThread.GetOrAdd(Environment.CurrentManagedThreadId, _ => []).Add(item), () => completed = true);

        SweepUntil(() => completed);

        var groups = byThread.Values.Select(g => g.Order().ToArray()).OrderBy(g => g[0]).ToList();
        Assert.Equal(50, groups.Count);
        Assert.Equal([0, 50, 100], groups[0]);
        Assert.Equal([19, 69, 119], groups[19]);
        Assert.Equal([49, 99], groups[49]);
    }

    [Fact]
    public void EmptyCollectionStillCompletesAndAFailingItemIsLoggedWhileTheRestRunAndTheTraversalCountsAsFailed()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture("TraverseThrad.");
        var emptyDone = false;
        _ = new TraverseInThread<string>([], 0, _ => { }, () => emptyDone = true);
        var visited = new ConcurrentBag<string>();
        var done = false;
        var failing = new TraverseInThread<string?>(["a", "b", "bad", null, "c"], 5, item =>
        {
            if (item == "bad")
            {
                throw new InvalidOperationException("no bad items");
            }

            visited.Add(item!);
        }, () => done = true);

        SweepUntil(() => emptyDone && done);

        Assert.Equal(["a", "b", "c"], visited.Order());
        Assert.True(failing.Failed);
        Assert.Contains("TraverseThrad.Run: no bad items", log.Texts(LogKind.Error));
        Assert.Contains("TraverseDictionaryInThread.TraverseThrad.DoAction obj is null!", log.Texts(LogKind.Error));
    }

    [Fact]
    public void AfterStopReturnsNoActionStartsAndNoCompletionRunsHoweverTheStopRacesTheTraversal()
    {
        using var host = new HeadlessHost();
        var actions = 0;
        var completions = 0;
        var afterStop = new List<int>();
        for (var round = 0; round < 1000; round++)
        {
            var traversal = new TraverseInThread<int>(Enumerable.Range(0, 3), 3, _ => Interlocked.Increment(ref actions), () => completions++);
            if (round % 3 == 0)
            {
                Thread.Sleep(0);
            }

            if (round % 5 == 0)
            {
                TimerManager.Instance.Update();
                TimerManager.Instance.Update();
            }

            var before = completions;
            traversal.Stop();
            afterStop.Add(Volatile.Read(ref actions));
            Assert.Equal(before, completions);
            for (var i = 0; i < 3; i++)
            {
                TimerManager.Instance.Update();
            }

            Assert.Equal(before, completions);
        }

        Thread.Sleep(50);
        Assert.Equal(afterStop[^1], Volatile.Read(ref actions));
    }
}
