using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// The records of tweens of <typeparamref name="T"/>. Plain frames run in loops made for one ease each, so the ease
/// and the interpolation are compiled into the loop and only the setter is a call.
/// </summary>
internal sealed class TweenLanesOf<T> : TweenLanes
{
    private static readonly TweenLane<T> s_none = new() { PlainUntil = float.NegativeInfinity };

    private TweenLane<T>[] m_lanes;

    public TweenLanesOf(int size)
    {
        m_lanes = new TweenLane<T>[size];
        m_lanes.AsSpan().Fill(s_none);
    }

    public ref TweenLane<T> this[int slot] => ref m_lanes[slot];

    public override int Step(int first, int count, float delta, EngineObject?[] guards, float[] offsets, ref int failed)
    {
        var lanes = m_lanes.AsSpan(0, count);
        return (Ease)lanes[first].Ease switch
        {
            Ease.Linear => Run(lanes, first, delta, guards, offsets, ref failed, Ease.Linear),
            Ease.InQuad => Run(lanes, first, delta, guards, offsets, ref failed, Ease.InQuad),
            Ease.OutQuad => Run(lanes, first, delta, guards, offsets, ref failed, Ease.OutQuad),
            Ease.InOutQuad => Run(lanes, first, delta, guards, offsets, ref failed, Ease.InOutQuad),
            Ease.InCubic => Run(lanes, first, delta, guards, offsets, ref failed, Ease.InCubic),
            Ease.OutCubic => Run(lanes, first, delta, guards, offsets, ref failed, Ease.OutCubic),
            Ease.InOutCubic => Run(lanes, first, delta, guards, offsets, ref failed, Ease.InOutCubic),
            Ease.InSine => Run(lanes, first, delta, guards, offsets, ref failed, Ease.InSine),
            Ease.OutSine => Run(lanes, first, delta, guards, offsets, ref failed, Ease.OutSine),
            Ease.InOutSine => Run(lanes, first, delta, guards, offsets, ref failed, Ease.InOutSine),
            Ease.OutBack => Run(lanes, first, delta, guards, offsets, ref failed, Ease.OutBack),
            _ => first,
        };
    }

    public override double TakeBack(int slot)
    {
        var local = m_lanes[slot].Local;
        m_lanes[slot] = s_none;
        return local;
    }

    public override void Move(int from, int to)
    {
        m_lanes[to] = m_lanes[from];
        m_lanes[from] = s_none;
    }

    public override void Resize(int size)
    {
        var old = m_lanes.Length;
        Array.Resize(ref m_lanes, size);
        m_lanes.AsSpan(old).Fill(s_none);
    }

    /// <summary>
    /// The loop of one ease: <paramref name="ease"/> is a constant at each call, so the switch of the ease folds away.
    /// A setter may take back any record (its slot then fails the test at the top) but cannot resize the arrays.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(Span<TweenLane<T>> lanes, int i, float delta, EngineObject?[] guards, float[] offsets, ref int failed, Ease ease)
    {
        for (; i < lanes.Length; i++)
        {
            ref var lane = ref lanes[i];
            var local = lane.Local + delta;
            if (!(local < lane.PlainUntil) || lane.Ease != (byte)ease || (lane.Guarded && !guards[i]!.IsAlive))
            {
                break;
            }

            failed = i;
            lane.Local = local;
            var duration = lane.Duration;

            // Within the loop, so the progress is within 0..1 without a clamp.
            var loopTime = (float)(local < 0 ? 0 : local > duration ? duration : local);
            var t = loopTime / duration;
            var progress = Easing.Evaluate(ease, lane.Reverse ? 1f - t : t);
            if (lane.Incremental)
            {
                progress += offsets[i];
            }

            lane.Setter!(TweenValues.Lerp(lane.Start, lane.End, progress));
        }

        return i;
    }
}
