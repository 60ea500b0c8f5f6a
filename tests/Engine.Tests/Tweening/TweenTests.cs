using Engine.Core;
using Engine.Math;
using Engine.Tween;

namespace Engine.Tests.Tweening;

/// <summary>Tweens stepped through real frames of a headless engine on a fake clock.</summary>
public sealed class TweenTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly HeadlessHost m_host = new();

    public TweenTests()
    {
        Log.EchoToConsole = false;
        m_host.Step(Frame);
    }

    public void Dispose() => m_host.Dispose();

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void EasesFollowTheirCurves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void ZeroToOneOverHalfASecondEndsOnFrame30WithOutQuadByDefault()
    {
        var values = new List<float>();
        var completedAt = -1;
        var frame = 0;
        var value = 0f;
        Tweens.To(() => value, v => { value = v; values.Add(v); }, 1f, 0.5f).OnComplete(() => completedAt = frame);

        for (frame = 1; frame <= 31; frame++)
        {
            m_host.Step(Frame);
        }

        Assert.Equal(30, completedAt);
        Assert.Equal(30, values.Count);
        Assert.Equal(1f, values[^1]);
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 15 / 30f), values[14], 4);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second > p.First));
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, new[] { 0.5f, 1f, 0.5f, 1f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, 3, new[] { 0.5f, 1f, 1.5f, 2f, 2.5f, 3f })]
    public void LoopsRestartRunBackOrGoOn(LoopType loopType, int loops, float[] expected)
    {
        var seen = new List<float>();
        var completions = 0;
        Tweens.To(() => 0f, seen.Add, 1f, 0.2f).SetEase(Ease.Linear).SetLoops(loops, loopType).OnComplete(() => completions++);

        m_host.Step(expected.Length + 3, 0.1);

        Assert.Equal(expected, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, new[] { 0.5f, 1f, 0.5f, 1f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Incremental, 3, new[] { 0.5f, 1f, 1.5f, 2f, 2.5f, 3f })]
    public void TweensOfMixedValueTypesSideBySideLoopAlike(LoopType loopType, int loops, float[] expected)
    {
        var vectors = new List<Vector3>();
        var colours = new List<Color>();
        var numbers = new List<int>();
        var end = new Vector3(1f, 2f, -3f);
        Tweens.To(() => Vector3.Zero, vectors.Add, end, 0.2f).SetEase(Ease.Linear).SetLoops(loops, loopType);
        Tweens.To(() => new Color(0f, 0f, 0f, 0f), colours.Add, new Color(0.5f, 1f, 0.25f, 1f), 0.2f).SetEase(Ease.Linear).SetLoops(loops, loopType);
        Tweens.To(() => 0, numbers.Add, 10, 0.2f).SetEase(Ease.Linear).SetLoops(loops, loopType);

        m_host.Step(expected.Length + 3, 0.1);

        Assert.Equal(expected.Select(p => end * p), vectors, (a, b) => (a - b).Magnitude < 1e-4f);
        Assert.Equal(expected.Select(p => new Color(0.5f * p, p, 0.25f * p, p)), colours, (a, b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) < 1e-4f);
        Assert.Equal(expected.Select(p => (int)MathF.Round(10 * p)), numbers);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        var completions = 0;
        var tween = Tweens.To(() => 0f, _ => { }, 1f, 0.1f).SetLoops(-1).OnComplete(() => completions++);

        m_host.Step(50, 0.05);

        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);
        Assert.True(tween.CompletedLoops >= 20);
    }

    [Fact]
    public void DelayHoldsTheStartAndTheStartValueIsReadWhenItEnds()
    {
        var source = 0f;
        var seen = new List<float>();
        Tweens.To(() => source, seen.Add, 10f, 0.2f).SetEase(Ease.Linear).SetDelay(0.25f);

        m_host.Step(2, 0.1);
        source = 5f;
        m_host.Step(4, 0.1);

        Assert.Equal([6.25f, 8.75f, 10f], seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void CallbacksComeInOrderOnceAtTheEndAndAtEachKind()
    {
        var journal = new List<string>();
        Engine.Tween.Tween Make(string name) => Tweens.To(() => 0f, v => journal.Add($"{name} set {v:0.##}"), 1f, 0.1f).SetEase(Ease.Linear)
            .OnComplete(() => journal.Add($"{name} complete")).OnKill(() => journal.Add($"{name} kill"));

        Make("end");
        var killed = Make("plain");
        var completed = Make("completing");
        m_host.Step(0.05);
        killed.Kill();
        killed.Kill(true);
        completed.Kill(true);
        completed.Kill(true);
        m_host.Step(3, 0.05);

        Assert.Equal(
            ["end set 0.5", "plain set 0.5", "completing set 0.5", "plain kill", "completing set 1", "completing complete", "completing kill", "end set 1", "end complete", "end kill"],
            journal);
    }

    [Fact]
    public void ZeroNegativeOrNaNDurationsGiveTheEndValueOnTheNextUpdate()
    {
        var values = new List<float>();
        foreach (var duration in new[] { 0f, -1f, float.NaN })
        {
            Tweens.To(() => 0f, values.Add, 4f, duration);
        }

        m_host.Step(Frame);
        m_host.Step(Frame);

        Assert.Equal([4f, 4f, 4f], values);
    }

    [Fact]
    public void SequencePlaysItsPartsInOrderAndLoops()
    {
        var journal = new List<string>();
        var sequence = Tweens.Sequence();
        sequence.Append(Tweens.To(() => 0f, v => journal.Add($"a {v:0.##}"), 1f, 0.2f).SetEase(Ease.Linear))
            .AppendInterval(0.1f)
            .AppendCallback(() => journal.Add("call"))
            .Append(Tweens.To(() => 0f, v => journal.Add($"b {v:0.##}"), 2f, 0.1f).SetEase(Ease.Linear));
        sequence.SetLoops(2).OnComplete(() => journal.Add("done")).OnKill(() => journal.Add("kill"));

        m_host.Step(10, 0.1);

        Assert.Equal(0.4f, sequence.Duration, 5);
        Assert.Equal(
            ["a 0.5", "a 1", "call", "b 0", "b 2", "a 0.5", "a 1", "call", "b 0", "b 2", "done", "kill"],
            journal.Where((e, i) => i == 0 || e != journal[i - 1]));
    }

    [Fact]
    public void SequenceRefusesItselfAndItsAncestors()
    {
        var outer = Tweens.Sequence();
        var inner = Tweens.Sequence();
        outer.Append(inner);

        inner.Append(outer);
        inner.Append(inner);
        outer.Append(inner);
        m_host.Step(3, 0.1);

        Assert.False(outer.IsActive);
        Assert.Equal(0f, outer.Duration);
    }

    [Fact]
    public void DestroyedTargetIsKilledBeforeAnyWriteWithOneKillAction()
    {
        var obj = new SceneObject("mover");
        var writes = 0;
        var kills = 0;
        Tweens.To(() => obj.Transform.LocalPosition, v => { writes++; obj.Transform.LocalPosition = v; }, Vector3.One, 1f)
            .SetTarget(obj.Transform).OnKill(() => kills++);
        m_host.Step(0.1);

        SceneObject.Destroy(obj);
        m_host.Step(0.1);
        m_host.Step(0.1);

        Assert.Equal(2, writes);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void RunningFloatTweenWithADestroyedTargetIsKilledBeforeItWritesAgain()
    {
        var obj = new SceneObject("fader");
        var writes = 0;
        var kills = 0;
        Tweens.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(obj).OnKill(() => kills++);
        m_host.Step(3, 0.1);

        // The object goes at the end of the frame it is destroyed in.
        SceneObject.Destroy(obj);
        m_host.Step(3, 0.1);

        Assert.Equal((4, 1), (writes, kills));
    }

    [Fact]
    public void SettersThatChangeTweensInTheMiddleOfAFrameTakeEffectAtOnce()
    {
        var values = new float[100];
        var tweens = new Tweener<float>[100];
        var spawned = new float[70];
        var calls = 0;
        for (var i = 0; i < tweens.Length; i++)
        {
            var k = i;
            tweens[k] = Tweens.To(() => 0f, v =>
            {
                values[k] = v;
                if (k == 50 && ++calls == 3)
                {
                    tweens[49].Kill();
                    tweens[51].Kill();
                    tweens[50].SetEase(Ease.Linear);
                    for (var j = 0; j < spawned.Length; j++)
                    {
                        var n = j;
                        Tweens.To(s => spawned[n] = s, 0f, 1f, 1f);
                    }
                }
            }, 1f, 1f);
        }

        m_host.Step(5, 0.1);

        // Tween 49 wrote frame 3 before the kill, 51 did not; 50 went linear from frame 4; the new ones ran frames 4 and 5.
        Assert.Equal(OutQuad(0.3f), values[49], 4);
        Assert.Equal(OutQuad(0.2f), values[51], 4);
        Assert.Equal(0.5f, values[50], 4);
        Assert.All(values.Where((_, i) => i is < 49 or > 51), v => Assert.Equal(OutQuad(0.5f), v, 4));
        Assert.All(spawned, v => Assert.Equal(OutQuad(0.2f), v, 4));
        Assert.False(tweens[49].IsActive || tweens[51].IsActive);
    }

    [Fact]
    public void ChangesToARunningTweenContinueFromWhereItIs()
    {
        var value = -1f;
        var tween = Tweens.To(() => 0f, v => value = v, 1f, 1f);
        m_host.Step(5, 0.1);

        tween.SetEase(Ease.Linear);
        m_host.Step(0.1);
        Assert.Equal(0.6f, value, 4);

        tween.SetLoops(2, LoopType.Yoyo);
        m_host.Step(5, 0.1);
        Assert.Equal(0.9f, value, 4);
        m_host.Step(0.1);
        Assert.Equal(0.8f, value, 4);

        tween.Complete();
        Assert.Equal(0f, value, 4);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ThrowingSetterIsLoggedAndItsTweenKilledWhileTheOthersGoOn(int failingWrite)
    {
        using var log = new LogCapture("killed");
        var kills = 0;
        var writes = 0;
        var (before, after) = (0f, 0f);
        Tweens.To(() => 0f, v => before = v, 1f, 1f);
        var tween = Tweens.To(() => 0f, _ =>
        {
            if (++writes >= failingWrite)
            {
                throw new InvalidOperationException("broken");
            }
        }, 1f, 1f).OnKill(() => kills++);
        Tweens.To(() => 0f, v => after = v, 1f, 1f);

        m_host.Step(5, 0.1);

        Assert.False(tween.IsActive);
        Assert.Equal((1, failingWrite), (kills, writes));
        Assert.Single(log.Errors);
        Assert.True(before > 0.6f && after > 0.6f, $"the neighbours stopped at {before} and {after}");
    }

    [Fact]
    public void KillAndCompleteFindTweensByTargetOrId()
    {
        var target = new object();
        var values = new float[3];
        Tweens.To(() => 0f, v => values[0] = v, 1f, 1f).SetTarget(target);
        Tweens.To(() => 0f, v => values[1] = v, 1f, 1f).intId = 7;
        var other = Tweens.To(() => 0f, v => values[2] = v, 1f, 1f);

        Assert.Equal(1, Tweens.Complete(target));
        Assert.Equal(1, Tweens.Kill(7));
        Assert.Equal(0, Tweens.Kill(8));

        Assert.Equal([1f, 0f, 0f], values);
        Assert.True(other.IsActive);
    }

    [Theory]
    [InlineData(long.MinValue, long.MaxValue)]
    [InlineData(long.MaxValue, long.MinValue)]
    public void Int64TweensCrossTheWholeRange(long from, long to)
    {
        var seen = new List<long>();
        Tweens.To(() => from, seen.Add, to, 0.2f).SetEase(Ease.Linear);

        m_host.Step(3, 0.1);

        Assert.Equal(to, seen[^1]);
        Assert.InRange(seen[0], System.Math.Min(from, to), System.Math.Max(from, to));
        Assert.True(System.Math.Abs((double)seen[0]) < 1e17);
    }

    [Fact]
    public void ValueTypesInterpolate()
    {
        string? text = null;
        Quaternion rotation = default;
        var colour = default(Color);
        var offset = default(RectOffset);
        ulong big = 0;
        Tweens.To(() => "abcd", v => text = v, "wxyz", 0.2f).SetEase(Ease.Linear);
        Tweens.To(() => Quaternion.Identity, v => rotation = v, new Vector3(0, 90, 0), 0.2f).SetEase(Ease.Linear);
        var alpha = Tweens.To(() => new Color(0.2f, 0.3f, 0.4f, 0f), v => colour = v, new Color(1, 1, 1, 1), 0.2f).SetEase(Ease.Linear);
        ((Tweener<Color>)alpha).AlphaOnly = true;
        Tweens.To(() => new RectOffset(0, 0, 0, 0), v => offset = v, new RectOffset(10, 20, 30, 40), 0.2f).SetEase(Ease.Linear);
        Tweens.To(() => 0UL, v => big = v, ulong.MaxValue, 0.2f).SetEase(Ease.Linear);

        m_host.Step(0.1);

        Assert.Equal("wxcd", text);
        Assert.Equal(45f, rotation.EulerAngles.Y, 2);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.5f), colour);
        Assert.Equal(new RectOffset(5, 10, 15, 20), offset);
        Assert.InRange(big, ulong.MaxValue / 2 - 4096, ulong.MaxValue / 2 + 4096);
    }

    private static float OutQuad(float t) => t * (2f - t);
}
