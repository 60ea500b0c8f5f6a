using Engine.Core;

namespace Engine.Tween;

/// <summary>The running tweens of one engine, stepped once a frame after Update; tweens made during the pass start next frame.</summary>
internal sealed class TweenRunner
{
    private Tween[] m_tweens = new Tween[64];
    private int m_count;
    private int m_failed;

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
            Array.Resize(ref m_tweens, m_count * 2);
        }

        m_tweens[m_count++] = tween;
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

        // Tweens made during the pass wait behind the ones kept.
        var tweens = m_tweens;
        var added = m_count - count;
        Array.Copy(tweens, count, tweens, kept, added);
        m_count = kept + added;
        Array.Clear(tweens, m_count, count - kept);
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

            // Through the field: a tween made during the pass may grow the array.
            var tween = m_tweens[i];
            if (tween.Owner == null)
            {
                tween.Step(delta);
            }

            if (!tween.IsKilled && tween.Owner == null)
            {
                if (stay != i)
                {
                    m_tweens[stay] = tween;
                }

                stay++;
                kept = stay;
            }
        }

        return count;
    }
}
