using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// The running tweens of one engine, stepped once a frame after Update; tweens made during the pass start next frame.
/// Beside each tween sits its record (<see cref="TweenLane"/>): frames that stay inside a loop render from the
/// records alone, walked in order, and only the other frames reach the tween objects.
/// </summary>
internal sealed class TweenRunner
{
    private Tween[] m_tweens = new Tween[64];
    private TweenLane[] m_lanes = new TweenLane[64];
    private double[] m_positions = new double[64];
    private EngineObject?[] m_guards = new EngineObject?[64];
    private float[] m_offsets = new float[64];
    private int m_count;
    private int m_failed;

    /// <summary>Counts records taken back, so a plain frame sees whether its setter changed any tween.</summary>
    private int m_takenBack;

    private TweenRunner(EngineContext context) => context.AfterUpdate += Update;

    public static TweenRunner Current
    {
        get
        {
            var context = EngineContext.Current;
            return context.GetOrAdd(() => new TweenRunner(context));
        }
    }

    public ReadOnlySpan<Tween> Running => m_tweens.AsSpan(0, m_count);

    public void Add(Tween tween)
    {
        if (m_count == m_tweens.Length)
        {
            var size = m_count * 2;
            Array.Resize(ref m_tweens, size);
            Array.Resize(ref m_lanes, size);
            Array.Resize(ref m_positions, size);
            Array.Resize(ref m_guards, size);
            Array.Resize(ref m_offsets, size);
        }

        tween.Runner = this;
        Clear(m_count);
        m_tweens[m_count++] = tween;
    }

    /// <summary>Ends the record in <paramref name="slot"/> and returns the position it held.</summary>
    public double TakeBack(int slot)
    {
        var position = m_positions[slot];
        Clear(slot);
        m_takenBack++;
        return position;
    }

    private void Update()
    {
        var delta = Time.DeltaTime;
        var count = m_count;
        var kept = 0;
        var next = 0;
        while (next < count)
        {
            try
            {
                next = StepFrom(next, count, ref kept, delta);
            }
            catch (Exception exception)
            {
                // Only a plain frame's setter lets a fault through: that tween goes, the others go on.
                m_tweens[m_failed].KillFaulty(exception);
                next = m_failed + 1;
            }
        }

        // Tweens made during the pass wait behind the ones kept; none of them has a record yet.
        var added = m_count - count;
        Array.Copy(m_tweens, count, m_tweens, kept, added);
        m_count = kept + added;
        Array.Clear(m_tweens, m_count, count - kept);
        for (var i = kept; i < count; i++)
        {
            Clear(i);
        }
    }

    /// <summary>
    /// Steps the tweens from <paramref name="first"/> on, moving the ones that stay to the front; returns the count
    /// when done. A fault leaves <see cref="m_failed"/> at the tween that threw.
    /// </summary>
    private int StepFrom(int first, int count, ref int kept, float delta)
    {
        var stay = kept;
        for (var i = first; i < count; i++)
        {
            m_failed = i;

            // Through the fields: a tween made during the pass may grow the arrays.
            ref var lane = ref m_lanes[i];
            ref var position = ref m_positions[i];
            var moved = position + delta;
            if (moved < lane.PlainUntil && (!lane.Guarded || m_guards[i]!.IsAlive))
            {
                position = moved;
                var takenBack = m_takenBack;
                RenderPlain(ref lane, moved, i);
                if (m_takenBack != takenBack && !(m_lanes[i].PlainUntil > double.NegativeInfinity))
                {
                    // The setter changed or killed its own tween: it steps itself from now on.
                    stay = Keep(i, stay, false);
                }
                else if (stay++ != i)
                {
                    Move(i, stay - 1);
                }

                kept = stay;
                continue;
            }

            var tween = m_tweens[i];
            tween.TakeBackLane();
            if (tween.Owner == null)
            {
                tween.Step(delta);
            }

            stay = Keep(i, stay, true);
            kept = stay;
        }

        return count;
    }

    /// <summary>A frame inside the present loop: the tween's eased value at its new position, into its setter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RenderPlain(ref TweenLane lane, double position, int slot)
    {
        var local = position - lane.LoopStart;
        var duration = lane.Duration;

        // Within the loop, so the progress is within 0..1 without a clamp.
        var loopTime = (float)(local < 0 ? 0 : local > duration ? duration : local);
        var t = loopTime / duration;
        var progress = Easing.Evaluate((Ease)lane.Ease, lane.Reverse ? 1f - t : t);
        if (lane.Incremental)
        {
            progress += m_offsets[slot];
        }

        lane.Setter!(lane.Start + lane.Change * progress);
    }

    /// <summary>Keeps the tween in slot <paramref name="i"/> at <paramref name="stay"/> while it runs on its own, with a fresh record when asked.</summary>
    private int Keep(int i, int stay, bool fill)
    {
        var tween = m_tweens[i];
        if (tween.IsKilled || tween.Owner != null)
        {
            return stay;
        }

        if (stay != i)
        {
            m_tweens[stay] = tween;
            Clear(stay);
        }

        if (fill && tween.FillLane(ref m_lanes[stay], out var position, out var offset))
        {
            var guard = tween.Target as EngineObject;
            m_lanes[stay].Guarded = guard != null;
            m_guards[stay] = guard;
            m_positions[stay] = position;
            m_offsets[stay] = offset;
            tween.Lane = stay;
        }

        return stay + 1;
    }

    /// <summary>Moves a tween with a live record down to <paramref name="to"/>.</summary>
    private void Move(int from, int to)
    {
        var tween = m_tweens[from];
        m_tweens[to] = tween;
        m_lanes[to] = m_lanes[from];
        m_positions[to] = m_positions[from];
        m_guards[to] = m_guards[from];
        m_offsets[to] = m_offsets[from];
        tween.Lane = to;
    }

    private void Clear(int slot)
    {
        m_lanes[slot] = new TweenLane { PlainUntil = double.NegativeInfinity };
        m_positions[slot] = 0;
        m_guards[slot] = null;
        m_offsets[slot] = 0;
    }
}
