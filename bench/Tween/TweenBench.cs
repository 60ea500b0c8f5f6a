using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Tween;

namespace Bench.Tween;

/// <summary>
/// One frame with 10,000 running float tweens, against the reference: one frame whose Update runs a loop over the
/// same 10,000 values with the same ease and the same setter. Both frames are whole engine frames.
/// Goal: Ratio at most 2 and nothing allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Count = 10_000;
    private HeadlessHost m_host = null!;
    private LerpLoop m_loop = null!;
    private float m_sink;

    [GlobalSetup(Target = nameof(Tweens10000))]
    public void SetupTweens()
    {
        Start();
        m_loop.Enabled = false;

        // One setter for all, as the reference calls it.
        Action<float> setter = Set;
        for (var i = 0; i < Count; i++)
        {
            Tweens.To(() => 0f, setter, 1f, 1000f).SetLoops(-1);
        }

        m_host.Step(1.0 / 60);
    }

    [GlobalSetup(Target = nameof(LerpLoop10000))]
    public void SetupLoop()
    {
        Start();
        m_host.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true, Description = "frame with a loop of 10,000 eased lerps into the setter")]
    public void LerpLoop10000() => m_host.Step(1.0 / 60);

    [Benchmark(Description = "frame with 10,000 running tweens")]
    public void Tweens10000() => m_host.Step(1.0 / 60);

    private void Set(float value) => m_sink += value;

    private void Start()
    {
        m_host = new HeadlessHost();
        Engine.Core.Log.EchoToConsole = false;
        m_loop = new SceneObject("loop").AddComponent<LerpLoop>();
        m_loop.Setter = Set;
        m_loop.Count = Count;
    }

    /// <summary>The reference's work: elapsed time, eased progress and the setter call per value.</summary>
    public sealed class LerpLoop : Behaviour
    {
        private double m_elapsed;

        public Action<float> Setter { get; set; } = _ => { };

        public int Count { get; set; }

        protected override void Update()
        {
            m_elapsed += Time.DeltaTime;
            var t = (float)(m_elapsed % 1000.0 / 1000.0);
            for (var i = 0; i < Count; i++)
            {
                Setter(0f + (1f - 0f) * Easing.Evaluate(Ease.OutQuad, t));
            }
        }
    }
}
