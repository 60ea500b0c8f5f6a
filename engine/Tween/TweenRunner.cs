using Engine.Core;

namespace Engine.Tween;

/// <summary>The running tweens of one engine, stepped once a frame after Update; tweens made during the pass start next frame.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> m_tweens = [];

    private TweenRunner(EngineContext context) => context.AfterUpdate += Update;

    public static TweenRunner Current
    {
        get
        {
            var context = EngineContext.Current;
            return context.GetOrAdd(() => new TweenRunner(context));
        }
    }

    public IReadOnlyList<Tween> Running => m_tweens;

    public void Add(Tween tween) => m_tweens.Add(tween);

    private void Update()
    {
        var delta = Time.DeltaTime;
        var count = m_tweens.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var tween = m_tweens[i];
            if (tween.Owner == null)
            {
                tween.Step(delta);
            }

            if (!tween.IsKilled && tween.Owner == null)
            {
                m_tweens[kept++] = tween;
            }
        }

        // Tweens made during the pass wait behind the ones kept.
        var added = m_tweens.Count - count;
        for (var i = 0; i < added; i++)
        {
            m_tweens[kept + i] = m_tweens[count + i];
        }

        m_tweens.RemoveRange(kept + added, count - kept);
    }
}
