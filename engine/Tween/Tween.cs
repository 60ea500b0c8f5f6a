using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// A timed change: a delay, then one or more loops of <see cref="Duration"/> seconds, stepped once a frame after
/// Update with the scaled frame time. At the end the last value is written, then <see cref="OnComplete"/> runs, then
/// (with auto-kill, the default) the tween is killed and <see cref="OnKill"/> runs; each happens once. A tween whose
/// target is a destroyed engine object is killed before it writes again. Faults in setters and callbacks are logged;
/// a faulty setter kills its tween.
/// </summary>
public abstract class Tween
{
    /// <summary>Positions this close to the end count as the end, so sums of frame times finish on their frame.</summary>
    private const double EndTolerance = 1e-5;

#pragma warning disable IDE1006 // the tweening interface names this field so
    /// <summary>An id that <see cref="Tweens"/> finds the tween by; −1 for none.</summary>
    public int intId = -1;
#pragma warning restore IDE1006

    private Action? m_onComplete;
    private Action? m_onKill;
    private double m_position;
    private float m_delayLeft;
    private int m_loop;
    private bool m_started;
    private float m_duration;

    /// <summary>
    /// Below this position a frame stays inside the present loop without reaching the end, so it only renders;
    /// negative infinity while the next frame must take the full way (before the start, after a change of length).
    /// </summary>
    private double m_plainUntil = double.NegativeInfinity;

    /// <summary>Where the present loop begins, in seconds after the delay.</summary>
    private double m_loopStart;

    private Sequence? m_owner;

    protected Tween(float duration)
    {
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>Seconds of one loop; 0 for a duration that was not positive or not a number (the end comes at once).</summary>
    public float Duration
    {
        get => m_duration;
        protected set
        {
            TakeBackLane();
            m_duration = value;
            m_plainUntil = double.NegativeInfinity;
        }
    }

    public float Delay { get; private set; }

    /// <summary>Loops to run; −1 runs for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease EaseType { get; private set; } = Ease.OutQuad;

    /// <summary>The object the tween works on, for kills and completions by target.</summary>
    public object? Target { get; private set; }

    public bool AutoKill { get; private set; } = true;

    /// <summary>False once killed.</summary>
    public bool IsActive => !IsKilled;

    public bool IsComplete { get; private set; }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => IsComplete ? System.Math.Max(Loops, 1) : m_loop;

    /// <summary>The sequence that drives this tween, or null when it runs on its own.</summary>
    public Sequence? Owner
    {
        get => m_owner;
        internal set
        {
            TakeBackLane();
            m_owner = value;
        }
    }

    /// <summary>The runner that steps the tween; null until it is made through <see cref="Tweens"/>.</summary>
    internal TweenRunner? Runner { get; set; }

    /// <summary>The slot of the runner's record that holds this tween's plain frames; −1 while the tween steps itself.</summary>
    internal int Lane { get; set; } = -1;

    /// <summary>Seconds from the end of the delay to the end of the last loop; infinity for endless loops.</summary>
    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    internal bool IsKilled { get; private set; }

    public Tween SetEase(Ease ease)
    {
        TakeBackLane();
        EaseType = ease;
        return this;
    }

    /// <summary>Seconds to wait before the first loop; a negative or non-finite delay is none.</summary>
    public Tween SetDelay(float delay)
    {
        Delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        m_delayLeft = m_started ? 0f : Delay;
        return this;
    }

    /// <summary>Loops to run (−1, or any negative number, for ever; 0 runs once) and what happens between them.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        TakeBackLane();
        Loops = loops < 0 ? -1 : System.Math.Max(1, loops);
        LoopType = loopType;
        m_plainUntil = double.NegativeInfinity;
        return this;
    }

    /// <summary>Runs once when the last loop ends (or at a completing kill), replacing any earlier action.</summary>
    public Tween OnComplete(Action? action)
    {
        m_onComplete = action;
        return this;
    }

    /// <summary>Runs once when the tween is killed, replacing any earlier action.</summary>
    public Tween OnKill(Action? action)
    {
        m_onKill = action;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        TakeBackLane();
        Target = target;
        return this;
    }

    /// <summary>Without auto-kill a finished tween stays (and keeps its end value) until it is killed.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        TakeBackLane();
        if (complete && !IsComplete && !IsKilled)
        {
            Goto(Loops < 0 ? Duration : FullDuration, forceEnd: true);
        }

        if (IsKilled)
        {
            return;
        }

        IsKilled = true;
        m_plainUntil = double.NegativeInfinity;
        OnKilled();
        Run(m_onKill, "kill action");
    }

    /// <summary>Jumps to the end and completes; an endless tween ends its present loop.</summary>
    public void Complete()
    {
        TakeBackLane();
        if (!IsComplete && !IsKilled)
        {
            Goto(Loops < 0 ? Duration : FullDuration, forceEnd: true);
        }
    }

    public override string ToString() => $"{GetType().Name}({Duration}s)";

    /// <summary>
    /// One frame of a tween that runs on its own. Most frames of most tweens stay inside the present loop, short of
    /// the end, and only render; a fault of the setter on such a frame reaches the caller, which kills the tween
    /// through <see cref="KillFaulty"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Step(float deltaTime)
    {
        var position = m_position + deltaTime;
        if (position < m_plainUntil && Target is not EngineObject { IsAlive: false })
        {
            m_position = position;
            Render((float)System.Math.Clamp(position - m_loopStart, 0, m_duration), m_loop);
            return;
        }

        StepFully(deltaTime);
    }

    internal void KillFaulty(Exception exception)
    {
        Log.Error($"Tween {this} killed: writing its value failed ({exception.GetType().Name}: {exception.Message})");
        Kill();
    }

    private void StepFully(float deltaTime)
    {
        if (IsKilled || (IsComplete && !AutoKill))
        {
            return;
        }

        if (Target is EngineObject { IsAlive: false })
        {
            Kill();
            return;
        }

        double delta = deltaTime;
        if (m_delayLeft > 0f)
        {
            m_delayLeft -= deltaTime;
            if (m_delayLeft > 0f)
            {
                return;
            }

            delta = -m_delayLeft;
            m_delayLeft = 0f;
        }

        Goto(m_position + delta, forceEnd: false, targetChecked: true);
    }

    /// <summary>
    /// Puts the tween at <paramref name="position"/> seconds after its delay: the first time it reads its start,
    /// it writes the value of that moment, and it completes on reaching the end.
    /// </summary>
    internal void Goto(double position, bool forceEnd, bool targetChecked = false)
    {
        TakeBackLane();
        if (IsKilled || (!targetChecked && Target is EngineObject { IsAlive: false }))
        {
            Kill();
            return;
        }

        var full = FullDuration;
        var ends = forceEnd || (Loops >= 0 && (Duration <= 0f || position >= full - EndTolerance));
        try
        {
            if (!m_started)
            {
                m_started = true;
                m_delayLeft = 0f;
                Startup();
            }

            if (ends)
            {
                position = Loops < 0 ? Duration : full;
            }
            else if (IsComplete)
            {
                // A sequence running back over a finished child.
                IsComplete = false;
            }

            position = System.Math.Max(0, position);
            // A position on a loop's boundary shows the end of the loop that finishes there.
            var loop = Duration <= 0f ? System.Math.Max(Loops, 1) - 1 : (int)System.Math.Clamp((position - EndTolerance) / Duration, 0, int.MaxValue);
            if (Loops >= 0)
            {
                loop = System.Math.Min(loop, Loops - 1);
            }

            if (loop != m_loop)
            {
                CrossLoops(m_loop, loop);
                m_loop = loop;
            }

            m_position = position;
            m_loopStart = (double)loop * Duration;
            var loopTime = ends || Duration <= 0f ? Duration : (float)System.Math.Clamp(position - m_loopStart, 0, Duration);
            Render(loopTime, loop);

            // Positions short of the next loop's first and of the end keep this loop (see the loop above).
            m_plainUntil = ends || Duration <= 0f ? double.NegativeInfinity
                : System.Math.Min(m_loopStart + Duration + EndTolerance, Loops < 0 ? double.PositiveInfinity : full - EndTolerance);
        }
        catch (Exception exception)
        {
            KillFaulty(exception);
            return;
        }

        if (ends && !IsComplete && !IsKilled)
        {
            IsComplete = true;
            Run(m_onComplete, "completion action");
            if (AutoKill && Owner == null)
            {
                Kill();
            }
        }
    }

    /// <summary>Back to the start of the first loop, keeping the start values read (a looping sequence restarts its children).</summary>
    internal void Rewind()
    {
        TakeBackLane();
        m_position = 0;
        m_loop = 0;
        m_plainUntil = double.NegativeInfinity;
        IsComplete = false;
    }

    /// <summary>Ends the runner's record of this tween, taking its position back, before the tween changes or steps itself.</summary>
    internal void TakeBackLane()
    {
        if (Lane >= 0)
        {
            m_position = m_loopStart + Runner!.TakeBack(Lane);
            Lane = -1;
        }
    }

    /// <summary>
    /// Fills the runner's record in <paramref name="slot"/> when the kind of tween can render from one; returns the
    /// records it went into, or null to leave the tween stepping itself.
    /// </summary>
    internal virtual TweenLanes? FillLane(TweenRunner runner, int slot) => null;

    /// <summary>What incremental loops add to the eased progress of the present loop.</summary>
    internal float LoopOffset => LoopType == LoopType.Incremental ? m_loop : 0f;

    /// <summary>Puts the timing into the record when the coming frames stay inside the present loop; false leaves it untouched.</summary>
    private protected bool FillTiming<T>(ref TweenLane<T> lane)
    {
        if (IsKilled || m_owner != null || !(m_plainUntil > double.NegativeInfinity) || m_duration <= 0f)
        {
            return false;
        }

        // The first loop starts at 0, and within a later one the position is at most twice the loop's start: either
        // way the time into the loop is exact.
        // The end of plain frames, in a float, moves one step earlier than rounding gives: a frame that lands in
        // between steps the tween object, which decides as ever.
        lane.Local = m_position - m_loopStart;
        lane.PlainUntil = MathF.BitDecrement((float)(m_plainUntil - m_loopStart));
        lane.Duration = m_duration;
        lane.Ease = (byte)EaseType;
        lane.Reverse = LoopType == LoopType.Yoyo && (m_loop & 1) == 1;
        lane.Incremental = LoopOffset != 0f;
        lane.Guarded = Target is EngineObject;
        return true;
    }

    /// <summary>Reads the start values; runs once, when the tween first moves.</summary>
    protected abstract void Startup();

    /// <summary>Writes the state at <paramref name="loopTime"/> seconds (0..Duration) into loop <paramref name="loop"/>.</summary>
    protected abstract void Render(float loopTime, int loop);

    /// <summary>Called when a move passes from one loop to another, before the new loop renders.</summary>
    protected virtual void CrossLoops(int from, int to)
    {
    }

    /// <summary>Called once, when the tween is killed, before its kill action.</summary>
    protected virtual void OnKilled()
    {
    }

    /// <summary>Eased progress 0..1 within a loop: odd loops of a yoyo run backwards.</summary>
    protected float Progress(float loopTime, int loop)
    {
        var t = Duration <= 0f ? 1f : System.Math.Clamp(loopTime / Duration, 0f, 1f);
        return LoopType == LoopType.Yoyo && (loop & 1) == 1 ? Easing.Evaluate(EaseType, 1f - t) : Easing.Evaluate(EaseType, t);
    }

    private static void Run(Action? action, string what)
    {
        if (action == null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception exception)
        {
            Log.Error($"Tween {what} failed: {exception.Message}");
        }
    }
}
