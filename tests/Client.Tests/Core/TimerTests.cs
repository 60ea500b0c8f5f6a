using Base;
using Timer = Base.Timer;

namespace Client.Tests.Core;

public sealed class TimerTests
{
    private readonly FakeClock _clock = new();
    private readonly DateTimeOffset _start;
    private readonly TimerManager _native;
    private readonly LuaTimerManager _lua;

    public TimerTests()
    {
        _start = _clock.GetUtcNow();
        _native = new TimerManager { Clock = _clock };
        _lua = new LuaTimerManager { Clock = _clock };
    }

    public enum Kind
    {
        Frame,
        FrameRepeat,
    }

    /// <summary>Which of ten sweeps fire, for frame counts; the same for both managers.</summary>
    [Theory]
    [InlineData(Kind.Frame, 0, 0, new[] { 1 })]
    [InlineData(Kind.Frame, 1, 0, new[] { 2 })]
    [InlineData(Kind.Frame, -5, 0, new[] { 1 })]
    [InlineData(Kind.Frame, 3, 0, new[] { 4 })]
    [InlineData(Kind.FrameRepeat, 0, 1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(Kind.FrameRepeat, 3, 2, new[] { 3, 5, 7, 9 })]
    [InlineData(Kind.FrameRepeat, 1, 4, new[] { 1, 5, 9 })]
    [InlineData(Kind.FrameRepeat, 2, 0, new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void FrameTimersFireInTheExpectedSweeps(Kind kind, int delay, int repeat, int[] expected)
    {
        foreach (var useLua in new[] { false, true })
        {
            var fired = new List<int>();
            var sweep = 0;
            Action callback = () => fired.Add(sweep);
            if (kind == Kind.Frame)
            {
                if (useLua) _lua.AddFarmeTimer(delay, callback); else _native.AddFarmeTimer(delay, callback);
            }
            else
            {
                if (useLua) _lua.AddFarmeRepeatTimer(delay, repeat, callback); else _native.AddFarmeRepeatTimer(delay, repeat, callback);
            }

            for (sweep = 1; sweep <= 10; sweep++)
            {
                if (useLua) _lua.Update(); else _native.Update();
            }

            Assert.Equal(expected, fired);
            if (useLua) _lua.RemoveAll();
        }
    }

    /// <summary>
    /// Wall-clock timers: the clock is set to each listed second (relative to the add) before a
    /// sweep; the expected values are the 1-based sweeps that fire.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, new double[] { 0, 1 }, new[] { 1 })]
    [InlineData(false, -3f, 0f, new double[] { 0, 1 }, new[] { 1 })]
    [InlineData(false, 2f, 0f, new double[] { 0, 1, 1.9999, 2, 3 }, new[] { 4 })]
    [InlineData(true, 0f, 5f, new double[] { 0, 12, 12, 12, 14.9, 15, 15 }, new[] { 1, 2, 3, 6 })]
    [InlineData(true, 1f, 2f, new double[] { 0, 1, 2, 3, 4, 5 }, new[] { 2, 4, 6 })]
    [InlineData(false, 10f, 0f, new double[] { 1, -3599, -1, 9.9, 10 }, new[] { 5 })]
    public void WallClockTimersFollowTheLocalClock(bool repeat, float delay, float period, double[] sweepTimes, int[] expected)
    {
        var fired = new List<int>();
        var sweep = 0;
        if (repeat)
        {
            _native.AddRepeatTimer(delay, period, () => fired.Add(sweep));
        }
        else
        {
            _native.AddDelayTimer(delay, () => fired.Add(sweep));
        }

        foreach (var seconds in sweepTimes)
        {
            sweep++;
            _clock.Set(_start + TimeSpan.FromSeconds(seconds));
            _native.Update();
        }

        Assert.Equal(expected, fired);
    }

    [Fact]
    public void ClockSetForwardAnHourMakesAFiveSecondRepeatCatchUpOncePerSweep()
    {
        var fired = 0;
        _lua.AddRepeatTimer(0f, 5f, () => fired++);
        _lua.Update();
        _clock.Advance(TimeSpan.FromHours(1));

        for (var i = 0; i < 800; i++)
        {
            _lua.Update();
        }

        Assert.Equal(1 + 720, fired);
    }

    [Fact]
    public void ArgumentFormHandsItsArrayAndPlainFormHandsNone()
    {
        object?[]? seen = ["untouched"];
        var args = new object?[] { 7, "x" };
        _native.AddFarmeTimer(0, a => seen = a, args);
        _native.Update();
        Assert.Same(args, seen);

        var plainCalls = 0;
        _lua.AddDelayTimer(0f, () => plainCalls++);
        _lua.Update();
        Assert.Equal(1, plainCalls);
    }

    [Fact]
    public void TimersAddedByACallbackAreReachedInTheSameSweep()
    {
        var order = new List<string>();
        _native.AddFarmeTimer(0, () =>
        {
            order.Add("outer");
            _native.AddFarmeTimer(0, () => order.Add("frame"));
            _native.AddDelayTimer(0f, () => order.Add("delay"));
            _native.AddFarmeTimer(1, () => order.Add("next"));
        });

        _native.Update();
        Assert.Equal(["outer", "frame", "delay"], order);
        _native.Update();
        Assert.Equal(["outer", "frame", "delay", "next"], order);
    }

    [Fact]
    public void RemovedTimersNeverFireAndLeaveNothingBehind()
    {
        var fired = new List<string>();
        var nativeTimer = _native.AddFarmeTimer(0, () => fired.Add("native"));
        var luaTimer = _lua.AddFarmeTimer(0, () => fired.Add("lua"));
        _native.RemoveTimer(nativeTimer);
        _native.RemoveTimer(nativeTimer);
        _lua.RemoveTimer(luaTimer);
        _lua.RemoveTimer(null);
        _native.RemoveTimer(null);

        _native.Update();
        _lua.Update();

        Assert.Empty(fired);
        Assert.Equal(0, _native.PendingCount);
        Assert.Equal(0, _lua.Count);
        Assert.True(luaTimer.removed);
    }

    [Fact]
    public void RemovingAFinishedOrForeignTimerChangesNothing()
    {
        var finished = _native.AddFarmeTimer(0, () => { });
        _native.Update();
        var foreign = new TimerManager { Clock = _clock }.AddFarmeTimer(0, () => { });
        var fired = 0;
        var pending = _native.AddFarmeRepeatTimer(0, 1, () => fired++);

        for (var i = 0; i < 1000; i++)
        {
            _native.RemoveTimer(finished);
            _native.RemoveTimer(foreign);
        }

        _native.Update();
        Assert.Equal(1, fired);
        Assert.Equal(1, _native.PendingCount);
        _native.RemoveTimer(pending);
        _native.Update();
        Assert.Equal(0, _native.PendingCount);
    }

    [Fact]
    public void RemovalFromAnotherThreadDuringASweepTakesEffectInThatSweep()
    {
        var fired = new List<string>();
        Timer? victim = null;
        _native.AddFarmeTimer(0, () =>
        {
            fired.Add("first");
            var worker = new Thread(() => _native.RemoveTimer(victim));
            worker.Start();
            worker.Join();
        });
        victim = _native.AddFarmeRepeatTimer(0, 1, () => fired.Add("victim"));

        _native.Update();
        _native.Update();

        Assert.Equal(["first"], fired);
        Assert.Equal(0, _native.PendingCount);
    }

    [Fact]
    public void AddsAndRemovalsFromManyThreadsKeepEveryTimerExactlyOnce()
    {
        const int PerThread = 500;
        var counts = new int[4 * PerThread];
        var removedIds = new bool[counts.Length];
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            go.Wait();
            for (var i = 0; i < PerThread; i++)
            {
                var id = t * PerThread + i;
                var timer = _native.AddFarmeTimer(1, () => Interlocked.Increment(ref counts[id]));
                if (i % 3 == 0)
                {
                    removedIds[id] = true;
                    _native.RemoveTimer(timer);
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        while (workers.Any(w => w.IsAlive))
        {
            _native.Update();
        }

        workers.ForEach(w => w.Join());
        _native.Update();
        _native.Update();

        // A removal races with the sweeps, so a removed timer may have fired before it; never twice.
        for (var id = 0; id < counts.Length; id++)
        {
            Assert.InRange(counts[id], removedIds[id] ? 0 : 1, 1);
        }

        Assert.Equal(0, _native.PendingCount);
    }

    [Fact]
    public void CallbackErrorEndsTheSweepAndTheTimerFiresAgainNextSweep()
    {
        var calls = new List<string>();
        var failures = 1;
        _native.AddFarmeTimer(0, () =>
        {
            calls.Add("failing");
            if (failures-- > 0)
            {
                throw new InvalidOperationException("boom");
            }
        });
        _native.AddFarmeTimer(0, () => calls.Add("later"));

        Assert.Throws<InvalidOperationException>(_native.Update);
        Assert.Equal(["failing"], calls);
        _native.Update();
        Assert.Equal(["failing", "failing", "later"], calls);
        Assert.Equal(0, _native.PendingCount);
    }

    [Fact]
    public void RemoveAllFromALuaTimerCallbackEndsTheSweepCleanly()
    {
        var fired = new List<string>();
        _lua.AddFarmeTimer(0, () =>
        {
            fired.Add("clear");
            _lua.RemoveAll();
        });
        var later = _lua.AddFarmeTimer(0, () => fired.Add("later"));

        _lua.Update();
        _lua.Update();

        Assert.Equal(["clear"], fired);
        Assert.Equal(0, _lua.Count);
        Assert.True(later.removed);
    }

    [Fact]
    public void EmptyCallbackTimersKeepTheirSchedule()
    {
        _native.AddFarmeTimer(1, null, null);
        _lua.AddFarmeTimer(1, null, null);
        _native.Update();
        _lua.Update();
        Assert.Equal(1, _native.PendingCount);
        Assert.Equal(1, _lua.Count);
        _native.Update();
        _lua.Update();
        Assert.Equal(0, _native.PendingCount);
        Assert.Equal(0, _lua.Count);
    }

    [Fact]
    public void DisposeClearsTheCallbackAndSetsTheFlag()
    {
        var fired = 0;
        var timer = _lua.AddDelayTimer(0f, () => fired++);
        timer.Dispose();
        timer.Execute();
        Assert.True(timer.removed);
        Assert.Equal(0, fired);
    }

    /// <summary>Lua may hand in any float: invalid or huge delays saturate instead of overflowing.</summary>
    [Theory]
    [InlineData(float.NaN, 1, 2)]
    [InlineData(float.NegativeInfinity, 1, 2)]
    [InlineData(float.PositiveInfinity, 0, 0)]
    [InlineData(3.0e30f, 0, 0)]
    public void ExtremeDelaysSaturate(float delay, int delayFires, int repeatFires)
    {
        var delayed = 0;
        var repeated = 0;
        _lua.AddDelayTimer(delay, () => delayed++);
        _lua.AddRepeatTimer(delay, delay, () => repeated++);
        _lua.Update();
        _lua.Update();
        Assert.Equal(delayFires, delayed);
        Assert.Equal(repeatFires, repeated);
    }
}
