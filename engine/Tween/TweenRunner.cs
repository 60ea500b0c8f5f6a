using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// The running tweens of one engine, stepped once a frame after Update; tweens made during the pass start next frame.
/// Beside each tween of a value type sits its record (<see cref="TweenLane{T}"/>, in the records of its type): frames
/// that stay inside a loop render from the records alone, walked in order, and only the other frames reach the tween
/// objects. Tweens that a pass finds killed or taken into a sequence leave at its end.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<TweenLanes> m_lanesByType = [];
    private Tween[] m_tweens = new Tween[64];

    /// <summary>The records that hold each slot's record; null for a slot without one.</summary>
    private TweenLanes?[] m_laneOf = new TweenLanes?[64];
    private EngineObject?[] m_guards = new EngineObject?[64];
    private float[] m_offsets = new float[64];
    private int m_count;
    private int m_failed;
    private bool m_dropped;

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

    /// <summary>Adds a tween without a record; the record arrays catch up at the next pass, so none moves during one.</summary>
    public void Add(Tween tween)
    {
        if (m_count == m_tweens.Length)
        {
            Array.Resize(ref m_tweens, m_count * 2);
        }

        tween.Runner = this;
        m_tweens[m_count++] = tween;
    }

    /// <summary>The records of tweens of <typeparamref name="T"/>, made at the first of them.</summary>
    public TweenLanesOf<T> LanesOf<T>()
    {
        foreach (var lanes in m_lanesByType)
        {
            if (lanes is TweenLanesOf<T> typed)
            {
                return typed;
            }
        }

        var made = new TweenLanesOf<T>(m_laneOf.Length);
        m_lanesByType.Add(made);
        return made;
    }

    /// <summary>Ends the record in <paramref name="slot"/> and returns the time into the loop it held.</summary>
    public double TakeBack(int slot)
    {
        var lanes = m_laneOf[slot]!;
        m_laneOf[slot] = null;
        m_guards[slot] = null;
        return lanes.TakeBack(slot);
    }

    private void Update()
    {
        var delta = Time.DeltaTime;
        var count = m_count;
        Reserve(count);
        var next = 0;
        while (next < count)
        {
            try
            {
                next = StepFrom(next, count, delta);
            }
            catch (Exception exception)
            {
                // A setter's fault: that tween goes, the others go on.
                m_tweens[m_failed].KillFaulty(exception);
                m_dropped = true;
                next = m_failed + 1;
            }
        }

        if (m_dropped)
        {
            Compact(count);
        }
    }

    /// <summary>
    /// Steps the tweens from <paramref name="first"/> on: runs of records through their records' loops, the others
    /// through the tween objects. A fault leaves <see cref="m_failed"/> at the tween that threw.
    /// </summary>
    private int StepFrom(int first, int count, float delta)
    {
        var i = first;
        while (i < count)
        {
            if (m_laneOf[i] is { } lanes)
            {
                var next = lanes.Step(i, count, delta, m_guards, m_offsets, ref m_failed);
                if (next > i)
                {
                    i = next;
                    continue;
                }
            }

            m_failed = i;
            StepTween(i, delta);
            i++;
        }

        return count;
    }

    /// <summary>A frame that needs the tween object: it steps itself, then gets a fresh record when it can.</summary>
    private void StepTween(int slot, float delta)
    {
        var tween = m_tweens[slot];
        tween.TakeBackLane();
        if (tween.Owner == null)
        {
            tween.Step(delta);
        }

        if (tween.IsKilled || tween.Owner != null)
        {
            m_dropped = true;
            return;
        }

        if (tween.FillLane(this, slot) is { } lanes)
        {
            m_laneOf[slot] = lanes;
            m_guards[slot] = tween.Target as EngineObject;
            m_offsets[slot] = tween.LoopOffset;
            tween.Lane = slot;
        }
    }

    /// <summary>Moves the tweens that stay to the front, the ones made during the pass behind them.</summary>
    private void Compact(int count)
    {
        m_dropped = false;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var tween = m_tweens[i];
            if (tween.IsKilled || tween.Owner != null)
            {
                // A killed tween or a sequence's has given its record back.
                continue;
            }

            if (kept != i)
            {
                Move(i, kept);
            }

            kept++;
        }

        var added = m_count - count;
        Array.Copy(m_tweens, count, m_tweens, kept, added);
        Array.Clear(m_tweens, kept + added, count - kept);
        m_count = kept + added;
    }

    private void Move(int from, int to)
    {
        var tween = m_tweens[from];
        m_tweens[to] = tween;
        if (m_laneOf[from] is { } lanes)
        {
            lanes.Move(from, to);
            m_laneOf[to] = lanes;
            m_guards[to] = m_guards[from];
            m_offsets[to] = m_offsets[from];
            m_laneOf[from] = null;
            m_guards[from] = null;
            tween.Lane = to;
        }
    }

    /// <summary>Grows the record arrays to the slots of a pass, before it starts.</summary>
    private void Reserve(int count)
    {
        if (count <= m_laneOf.Length)
        {
            return;
        }

        var size = m_tweens.Length;
        Array.Resize(ref m_laneOf, size);
        Array.Resize(ref m_guards, size);
        Array.Resize(ref m_offsets, size);
        foreach (var lanes in m_lanesByType)
        {
            lanes.Resize(size);
        }
    }
}
