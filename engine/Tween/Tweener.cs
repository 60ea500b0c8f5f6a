using Engine.Math;

namespace Engine.Tween;

/// <summary>
/// A tween of one value between a getter and a setter: the getter is read once, when the tween first moves, and the
/// setter gets the value of every step. Colour tweens may move alpha alone and vector tweens single axes; the other
/// channels then keep what the getter reads at each step.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T>? m_getter;
    private readonly Action<T> m_setter;
    private T m_start;
    private readonly T m_end;
    private bool m_alphaOnly;
    private AxisConstraint m_constraint;

    internal Tweener(Func<T>? getter, Action<T> setter, T start, T end, float duration)
        : base(duration)
    {
        m_getter = getter;
        m_setter = setter;
        m_start = start;
        m_end = end;
    }

    public T StartValue => m_start;

    public T EndValue => m_end;

    /// <summary>For colour tweens: only alpha moves.</summary>
    public bool AlphaOnly
    {
        get => m_alphaOnly;
        set
        {
            TakeBackLane();
            m_alphaOnly = value;
        }
    }

    /// <summary>For vector tweens: the axes that move (none: all of them).</summary>
    public AxisConstraint Constraint
    {
        get => m_constraint;
        set
        {
            TakeBackLane();
            m_constraint = value;
        }
    }

    protected override void Startup()
    {
        if (m_getter != null)
        {
            m_start = m_getter();
        }
    }

    /// <summary>Tweens of value types without masks render from the runner's record; a masked one reads its getter every step.</summary>
    internal override TweenLanes? FillLane(TweenRunner runner, int slot)
    {
        if (!typeof(T).IsValueType || AlphaOnly || Constraint != AxisConstraint.None)
        {
            return null;
        }

        var lanes = runner.LanesOf<T>();
        ref var lane = ref lanes[slot];
        if (!FillTiming(ref lane))
        {
            return null;
        }

        lane.Start = m_start;
        lane.End = m_end;
        lane.Setter = m_setter;
        return lanes;
    }

    protected override void Render(float loopTime, int loop)
    {
        var progress = Progress(loopTime, loop);
        if (LoopType == LoopType.Incremental)
        {
            progress += loop;
        }

        var value = TweenValues.Lerp(m_start, m_end, progress);
        if ((AlphaOnly || Constraint != AxisConstraint.None) && m_getter != null)
        {
            value = Masked(m_getter(), value);
        }

        m_setter(value);
    }

    private T Masked(T current, T value)
    {
        if (AlphaOnly && current is Color c && value is Color v)
        {
            c.A = v.A;
            return (T)(object)c;
        }

        if (Constraint == AxisConstraint.None)
        {
            return value;
        }

        return (current, value) switch
        {
            (Vector3 now, Vector3 next) => (T)(object)new Vector3(Pick(AxisConstraint.X, now.X, next.X), Pick(AxisConstraint.Y, now.Y, next.Y), Pick(AxisConstraint.Z, now.Z, next.Z)),
            (Vector2 now, Vector2 next) => (T)(object)new Vector2(Pick(AxisConstraint.X, now.X, next.X), Pick(AxisConstraint.Y, now.Y, next.Y)),
            (Vector4 now, Vector4 next) => (T)(object)new Vector4(Pick(AxisConstraint.X, now.X, next.X), Pick(AxisConstraint.Y, now.Y, next.Y), Pick(AxisConstraint.Z, now.Z, next.Z), Pick(AxisConstraint.W, now.W, next.W)),
            _ => value,
        };
    }

    private float Pick(AxisConstraint axis, float current, float next) => (Constraint & axis) != 0 ? next : current;
}
