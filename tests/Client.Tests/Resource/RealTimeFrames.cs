namespace Client.Tests.Resource;

/// <summary>
/// Steps frames until a condition holds, waiting briefly between them for worker threads, which a busy test run may
/// start late; fails after 30 s. Each frame moves the engine's clock on by the real time since the last one, so the
/// engine's own time limits (an urgent fetch's 30 s) cannot run out sooner than they would in the game, however many
/// frames a slow server takes.
/// </summary>
public static class RealTimeFrames
{
    /// <param name="frame">One frame of the given seconds.</param>
    /// <param name="failure">What the failed assertion says; "did not happen within 30 s" without.</param>
    public static void StepUntil(Action<double> frame, Func<bool> done, Func<string>? failure = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var now = clock.Elapsed;
            frame((now - last).TotalSeconds);
            last = now;
            if (!done())
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(done(), failure?.Invoke() ?? "did not happen within 30 s");
    }
}
