namespace Engine.Core;

/// <summary>The time values of one engine, advanced once per frame from its clock.</summary>
internal sealed class TimeState
{
    // Equal fixed steps summed in floating point drift by a few ulps; this keeps a step that lands exactly on the frame time.
    private const double FixedStepTolerance = 1e-7;
    private const double SmoothingWeight = 0.2;

    private readonly double m_startSeconds;
    private double m_lastRealtime;

    public TimeState(IClock clock)
    {
        Clock = clock;
        m_startSeconds = clock.Seconds;
    }

    public IClock Clock { get; }
    public int FrameCount { get; private set; }
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double SmoothDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Upper bound of one frame's delta; it also caps how many fixed steps a slow frame catches up.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InFixedStep { get; set; }

    public double RealtimeSinceStartup => Clock.Seconds - m_startSeconds;

    public void BeginFrame()
    {
        var now = RealtimeSinceStartup;
        var unscaled = System.Math.Max(0.0, now - m_lastRealtime);
        m_lastRealtime = now;
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        DeltaTime = System.Math.Min(unscaled, MaximumDeltaTime) * System.Math.Max(0f, TimeScale);
        UnscaledTime += unscaled;
        ScaledTime += DeltaTime;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * SmoothingWeight;
    }

    /// <summary>Moves fixed time on by one step when a step is due; false when fixed time has caught up.</summary>
    public bool NextFixedStep()
    {
        var step = (double)FixedDeltaTime;
        if (step <= 0 || FixedTime + step > ScaledTime + FixedStepTolerance)
        {
            return false;
        }

        FixedTime += step;
        return true;
    }
}
