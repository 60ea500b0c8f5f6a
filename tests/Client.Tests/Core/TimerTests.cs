/*
 * Exercises the two timer managers, TimerManager and LuaTimerManager, by adding timers and calling
 * Update by hand, where one Update is one sweep. Frame timers count sweeps, while delay and repeat
 * timers compare against a fake clock that both managers share. No real time passes, so which
 * sweep a timer fires in is exact. Further tests cover changes made during a sweep, removal from
 * other threads, failing callbacks and extreme delays.
 */
using Base;
using Timer = Base.Timer;

namespace Client.Tests.Core;

public sealed class TimerTests
{
    private readonly FakeClock m_clock = new();
    /// <summary>
    /// The base for clock positions; tests give seconds relative to this moment, which is also when
    /// their timers are added.
    /// </summary>
    private readonly DateTimeOffset m_start;
    private readonly TimerManager m_native;
    private readonly LuaTimerManager m_lua;

    public TimerTests()
    {
        m_start = m_clock.GetUtcNow();
        m_native = new TimerManager { Clock = m_clock };
        m_lua = new LuaTimerManager { Clock = m_clock };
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
            // The lambda captures the variable and not its value, so it records the number of the
            // sweep that is running when the timer fires.
            Action callback = () => fired.Add(sweep);
            // A one-shot timer waits out its delay and fires in the sweep after it: 3 gives sweep
            // 4, and a negative delay counts as 0. A repeating one fires in the sweep numbered by
            // its delay: 3 with period 2 gives 3, 5, 7, 9. Delay 0 starts at sweep 1, and period 0
            // acts as 1.
            if (kind == Kind.Frame)
            {
                if (useLua) m_lua.AddFarmeTimer(delay, callback); else m_native.AddFarmeTimer(delay, callback);
            }
            else
            {
                if (useLua) m_lua.AddFarmeRepeatTimer(delay, repeat, callback); else m_native.AddFarmeRepeatTimer(delay, repeat, callback);
            }

            for (sweep = 1; sweep <= 10; sweep++)
            {
                if (useLua) m_lua.Update(); else m_native.Update();
            }

            Assert.Equal(expected, fired);
            if (useLua) m_lua.RemoveAll();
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
            m_native.AddRepeatTimer(delay, period, () => fired.Add(sweep));
        }
        else
        {
            m_native.AddDelayTimer(delay, () => fired.Add(sweep));
        }

        foreach (var seconds in sweepTimes)
        {
            sweep++;
            // A repeat keeps its original schedule and fires at most once per sweep. With period 5
            // and the clock at 12, the turns due at 5 and 10 fire in sweeps 2 and 3, sweep 4 finds
            // nothing due, and the next comes at 15. Setting the clock back only postpones a
            // timer: the 10-second delay still fires when the clock reads 10.
            m_clock.Set(m_start + TimeSpan.FromSeconds(seconds));
            m_native.Update();
        }

        Assert.Equal(expected, fired);
    }

    [Fact]
    public void ClockSetForwardAnHourMakesAFiveSecondRepeatCatchUpOncePerSweep()
    {
        var fired = 0;
        m_lua.AddRepeatTimer(0f, 5f, () => fired++);
        m_lua.Update();
        m_clock.Advance(TimeSpan.FromHours(1));

        for (var i = 0; i < 800; i++)
        {
            m_lua.Update();
        }

        // One firing comes before the jump. The hour then leaves 3600 / 5 = 720 overdue turns,
        // taken one per sweep, so the last 80 of the 800 sweeps fire nothing.
        Assert.Equal(1 + 720, fired);
    }

    [Fact]
    public void ArgumentFormHandsItsArrayAndPlainFormHandsNone()
    {
        object?[]? seen = ["untouched"];
        var args = new object?[] { 7, "x" };
        m_native.AddFarmeTimer(0, a => seen = a, args);
        m_native.Update();
        // The callback gets the very array that was passed in, not a copy.
        Assert.Same(args, seen);

        var plainCalls = 0;
        m_lua.AddDelayTimer(0f, () => plainCalls++);
        m_lua.Update();
        Assert.Equal(1, plainCalls);
    }

    [Fact]
    public void TimersAddedByACallbackAreReachedInTheSameSweep()
    {
        var order = new List<string>();
        m_native.AddFarmeTimer(0, () =>
        {
            order.Add("outer");
            // Both zero-delay timers are due at once and are reached before the running sweep
            // ends, so a callback that kept adding such timers would keep the sweep going. The
            // timer with delay 1 waits for the next sweep.
            m_native.AddFarmeTimer(0, () => order.Add("frame"));
            m_native.AddDelayTimer(0f, () => order.Add("delay"));
            m_native.AddFarmeTimer(1, () => order.Add("next"));
        });

        m_native.Update();
        Assert.Equal(["outer", "frame", "delay"], order);
        m_native.Update();
        Assert.Equal(["outer", "frame", "delay", "next"], order);
    }

    [Fact]
    public void RemovedTimersNeverFireAndLeaveNothingBehind()
    {
        var fired = new List<string>();
        var nativeTimer = m_native.AddFarmeTimer(0, () => fired.Add("native"));
        var luaTimer = m_lua.AddFarmeTimer(0, () => fired.Add("lua"));
        m_native.RemoveTimer(nativeTimer);
        // Removing a timer twice, or removing null, is allowed and does nothing.
        m_native.RemoveTimer(nativeTimer);
        m_lua.RemoveTimer(luaTimer);
        m_lua.RemoveTimer(null);
        m_native.RemoveTimer(null);

        m_native.Update();
        m_lua.Update();

        Assert.Empty(fired);
        Assert.Equal(0, m_native.PendingCount);
        Assert.Equal(0, m_lua.Count);
        Assert.True(luaTimer.removed);
    }

    [Fact]
    public void RemovingAFinishedOrForeignTimerChangesNothing()
    {
        var finished = m_native.AddFarmeTimer(0, () => { });
        m_native.Update();
        // This timer belongs to another manager, so removing it here must not touch the timers of
        // m_native.
        var foreign = new TimerManager { Clock = m_clock }.AddFarmeTimer(0, () => { });
        var fired = 0;
        var pending = m_native.AddFarmeRepeatTimer(0, 1, () => fired++);

        // Repeats the useless removals many times, so that any effect on the pending count or on
        // the live timer would show in the checks below.
        for (var i = 0; i < 1000; i++)
        {
            m_native.RemoveTimer(finished);
            m_native.RemoveTimer(foreign);
        }

        m_native.Update();
        Assert.Equal(1, fired);
        Assert.Equal(1, m_native.PendingCount);
        m_native.RemoveTimer(pending);
        m_native.Update();
        Assert.Equal(0, m_native.PendingCount);
    }

    [Fact]
    public void RemovalFromAnotherThreadDuringASweepTakesEffectInThatSweep()
    {
        var fired = new List<string>();
        Timer? victim = null;
        m_native.AddFarmeTimer(0, () =>
        {
            fired.Add("first");
            // The callback reads victim only when it runs, by which time it has been assigned.
            // Join makes the removal complete before the sweep moves on to the second timer, which
            // therefore never fires.
            var worker = new Thread(() => m_native.RemoveTimer(victim));
            worker.Start();
            worker.Join();
        });
        victim = m_native.AddFarmeRepeatTimer(0, 1, () => fired.Add("victim"));

        m_native.Update();
        // A second sweep shows that the removed repeating timer was not scheduled again.
        m_native.Update();

        Assert.Equal(["first"], fired);
        Assert.Equal(0, m_native.PendingCount);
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
                // With delay 1 a timer is not due in the first sweep that meets it, which gives
                // the removal below a chance to come first. The ids t * 500 + i are unique, so
                // each timer has its own counter.
                var timer = m_native.AddFarmeTimer(1, () => Interlocked.Increment(ref counts[id]));
                if (i % 3 == 0)
                {
                    // Each worker writes only its own slots, and the test reads them after Join,
                    // so no lock is needed.
                    removedIds[id] = true;
                    m_native.RemoveTimer(timer);
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        // Sweeps run on this thread while the workers are still adding and removing.
        while (workers.Any(w => w.IsAlive))
        {
            m_native.Update();
        }

        workers.ForEach(w => w.Join());
        // A timer added after the last concurrent sweep needs two more: the first uses up its
        // delay of 1 and the second fires it.
        m_native.Update();
        m_native.Update();

        // A removal races with the sweeps, so a removed timer may have fired before it; never twice.
        for (var id = 0; id < counts.Length; id++)
        {
            Assert.InRange(counts[id], removedIds[id] ? 0 : 1, 1);
        }

        Assert.Equal(0, m_native.PendingCount);
    }

    [Fact]
    public void CallbackErrorEndsTheSweepAndTheTimerFiresAgainNextSweep()
    {
        var calls = new List<string>();
        // Makes only the first call throw: 1 is above zero, and the next call sees 0.
        var failures = 1;
        m_native.AddFarmeTimer(0, () =>
        {
            calls.Add("failing");
            if (failures-- > 0)
            {
                throw new InvalidOperationException("boom");
            }
        });
        m_native.AddFarmeTimer(0, () => calls.Add("later"));

        // The exception leaves Update before the second timer is reached. The failing timer is
        // still pending, so the next sweep calls it again and then goes on to "later".
        Assert.Throws<InvalidOperationException>(m_native.Update);
        Assert.Equal(["failing"], calls);
        m_native.Update();
        Assert.Equal(["failing", "failing", "later"], calls);
        Assert.Equal(0, m_native.PendingCount);
    }

    [Fact]
    public void RemoveAllFromALuaTimerCallbackEndsTheSweepCleanly()
    {
        var fired = new List<string>();
        m_lua.AddFarmeTimer(0, () =>
        {
            fired.Add("clear");
            // Clears the manager while its own sweep is running. The sweep has to stop without
            // reaching the second timer, which is marked as removed.
            m_lua.RemoveAll();
        });
        var later = m_lua.AddFarmeTimer(0, () => fired.Add("later"));

        m_lua.Update();
        m_lua.Update();

        Assert.Equal(["clear"], fired);
        Assert.Equal(0, m_lua.Count);
        Assert.True(later.removed);
    }

    [Fact]
    public void EmptyCallbackTimersKeepTheirSchedule()
    {
        m_native.AddFarmeTimer(1, null, null);
        m_lua.AddFarmeTimer(1, null, null);
        m_native.Update();
        m_lua.Update();
        // A timer without a callback still counts as pending for its one sweep of delay and is
        // taken out in the second.
        Assert.Equal(1, m_native.PendingCount);
        Assert.Equal(1, m_lua.Count);
        m_native.Update();
        m_lua.Update();
        Assert.Equal(0, m_native.PendingCount);
        Assert.Equal(0, m_lua.Count);
    }

    [Fact]
    public void DisposeClearsTheCallbackAndSetsTheFlag()
    {
        var fired = 0;
        var timer = m_lua.AddDelayTimer(0f, () => fired++);
        timer.Dispose();
        // Execute is called directly, without a sweep, to show that a disposed timer has no
        // callback left to run.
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
        m_lua.AddDelayTimer(delay, () => delayed++);
        // The value is used as both delay and period. NaN and negative infinity act like zero, so
        // the repeat fires in both sweeps and the one-shot once. Positive infinity and 3.0e30 lie
        // too far ahead to become due.
        m_lua.AddRepeatTimer(delay, delay, () => repeated++);
        m_lua.Update();
        m_lua.Update();
        Assert.Equal(delayFires, delayed);
        Assert.Equal(repeatFires, repeated);
    }
}
