using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// Tweens, pauses and callbacks one after another on one timeline. Appended tweens belong to the sequence from then
/// on: it drives them (each with its own delay and loops; an endless one counts as one loop) and kills them with
/// itself. A sequence cannot take itself or a sequence that holds it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> m_entries = [];
    private double m_rendered = -1;

    internal Sequence()
        : base(0f)
    {
        SetEase(Ease.Linear);
    }

    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || (tween is Sequence nested && nested.Holds(this)))
        {
            Log.Warning("Sequence.Append refused: a sequence cannot hold itself or a sequence that holds it");
            return this;
        }

        if (tween.Owner != null || tween.IsKilled)
        {
            Log.Warning($"Sequence.Append refused: {tween} is {(tween.IsKilled ? "killed" : "already in a sequence")}");
            return this;
        }

        tween.Owner = this;
        var span = tween.Delay + (tween.Loops < 0 ? tween.Duration : tween.FullDuration);
        m_entries.Add(new Entry(Duration, tween, null));
        Duration += (float)span;
        return this;
    }

    /// <summary>A pause of <paramref name="interval"/> seconds; a negative or non-finite one is none.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (float.IsFinite(interval) && interval > 0f)
        {
            Duration += interval;
        }

        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_entries.Add(new Entry(Duration, null, callback));
        return this;
    }

    protected override void Startup()
    {
    }

    protected override void Render(float loopTime, int loop)
    {
        var time = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? Duration - loopTime : loopTime;
        var previous = m_rendered;
        m_rendered = time;
        foreach (var entry in m_entries)
        {
            if (entry.Callback != null)
            {
                if (time >= entry.At && previous < entry.At && time > previous)
                {
                    RunCallback(entry.Callback);
                }

                continue;
            }

            var tween = entry.Tween!;
            var local = time - entry.At - tween.Delay;
            if (tween.IsKilled || (local < 0 && previous < entry.At) || (tween.IsComplete && local >= tween.FullDuration))
            {
                continue;
            }

            tween.Goto(System.Math.Max(0, local), forceEnd: false);
        }
    }

    protected override void CrossLoops(int from, int to)
    {
        // The loop that is left ends first, so its callbacks and children finish before the next loop starts.
        Render(Duration, from);
        if (LoopType != LoopType.Yoyo)
        {
            foreach (var entry in m_entries)
            {
                entry.Tween?.Rewind();
            }

            m_rendered = -1;
        }
    }

    protected override void OnKilled()
    {
        foreach (var entry in m_entries)
        {
            entry.Tween?.Kill();
        }
    }

    private static void RunCallback(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception exception)
        {
            Log.Error($"Sequence callback failed: {exception.Message}");
        }
    }

    private bool Holds(Tween tween)
    {
        foreach (var entry in m_entries)
        {
            if (entry.Tween == tween || (entry.Tween is Sequence nested && nested.Holds(tween)))
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct Entry(double At, Tween? Tween, Action? Callback);
}
