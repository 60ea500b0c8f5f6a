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
        for (var i = 0; i < count; i++)
        {
            var tween = m_tweens[i];
            if (tween.Owner == null)
            {
                tween.Step(delta);
            }
        }

        m_tweens.RemoveAll(static t => t.IsKilled || t.Owner != null);
    }
}
