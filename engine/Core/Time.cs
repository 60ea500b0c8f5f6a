namespace Engine.Core;

/// <summary>
/// Time as the current frame sees it. Inside <c>FixedUpdate</c>, <see cref="DeltaTime"/> and <see cref="ScaledTime"/>
/// report the fixed step and the fixed time.
/// </summary>
public static class Time
{
    private static TimeState State => EngineContext.Current.Timing;

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    public static int FrameCount => State.FrameCount;

    /// <summary>Scaled seconds since start-up at the beginning of this frame.</summary>
    public static float ScaledTime => (float)(State.InFixedStep ? State.FixedTime : State.ScaledTime);

    /// <summary>Unscaled seconds since start-up at the beginning of this frame.</summary>
    public static float UnscaledTime => (float)State.UnscaledTime;

    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : (float)State.DeltaTime;

    public static float UnscaledDeltaTime => (float)State.UnscaledDeltaTime;

    public static float SmoothDeltaTime => (float)State.SmoothDeltaTime;

    /// <summary>Seconds since start-up read from the clock now, not at the start of the frame.</summary>
    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;

    public static float FixedTime => (float)State.FixedTime;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = float.IsFinite(value) && value >= 0f ? value : State.TimeScale;
    }

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = float.IsFinite(value) && value >= 0.0001f ? value : State.FixedDeltaTime;
    }

    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = float.IsFinite(value) && value > 0f ? value : State.MaximumDeltaTime;
    }
}
