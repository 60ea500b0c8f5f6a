using Base;
using Engine.Core;
using Engine.Tween;

namespace Client.Tests.Core;

public sealed class TweenManagerTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private static TweenManager Manager => TweenManager.Instance;

    [Fact]
    public void HandlesCountFromOneAndAreNeverReused()
    {
        var first = Manager.To(() => 0f, _ => { }, 1f, 1f);
        Manager.KillByHandle(first);
        var handles = Enumerable.Range(0, 4).Select(_ => Manager.To(() => 0, _ => { }, 5, 1f)).ToList();
        Manager.KillAllHandle();
        var next = Manager.SetTweenHandle(Tweens.Sequence());

        Assert.Equal(1u, first);
        Assert.Equal([2u, 3u, 4u, 5u], handles);
        Assert.Equal(6u, next);
    }

    [Fact]
    public void KillAllKillsEveryRegisteredTweenWithoutCompletingIt()
    {
        var completions = 0;
        var tweens = Enumerable.Range(0, 3).Select(_ => Tweens.To(() => 0f, _ => { }, 1f, 1f).OnComplete(() => completions++)).ToList();
        var handles = tweens.Select(Manager.SetTweenHandle).ToList();

        Manager.KillAllHandle();
        Manager.KillAllHandle();

        Assert.All(tweens, t => Assert.False(t.IsActive));
        Assert.All(handles, h => Assert.Null(Manager.GetTweenByHandle(h)));
        Assert.Equal(0, completions);
    }

    [Fact]
    public void UnknownHandlesAreIgnoredByLookupsAndKillsAndAnErrorElsewhere()
    {
        var handle = Manager.To(() => 0f, _ => { }, 1f, 1f);
        Manager.KillByHandle(handle);
        Manager.KillByHandle(handle);
        Manager.KillByHandle(999);

        Assert.Null(Manager.GetTweenByHandle(999));
        Assert.Throws<KeyNotFoundException>(() => Manager.Append(999, Tweens.Sequence()));
        Assert.Throws<KeyNotFoundException>(() => Manager.AppendInterval(handle, 1f));
        Assert.Throws<KeyNotFoundException>(() => Manager.AppendCallback(999, () => { }));
        Assert.Throws<KeyNotFoundException>(() => Manager.SetLoops(999, 2));
        Assert.Throws<KeyNotFoundException>(() => Manager.OnComplete(999, () => { }));
    }

    [Fact]
    public void CompletedTweenKeepsItsEntryAndSequenceOperationsSkipPlainTweens()
    {
        var plain = Manager.To(() => 0f, _ => { }, 1f, 0.1f);
        var sequence = Manager.SetTweenHandle(Tweens.Sequence());
        var seen = new List<float>();
        Manager.Append(plain, Tweens.To(() => 0f, seen.Add, 1f, 0.1f));
        Manager.Append(sequence, Tweens.To(() => 0f, seen.Add, 2f, 0.1f));
        Manager.AppendInterval(sequence, 0.1f);
        Manager.AppendCallback(sequence, () => seen.Add(-1f));
        Manager.SetLoops(plain, 2, LoopType.Yoyo);

        m_host.Step(10, 0.05);

        var finished = Manager.GetTweenByHandle(plain);
        Assert.NotNull(finished);
        Assert.True(finished.IsComplete);
        Assert.Equal(0.2f, ((Sequence)Manager.GetTweenByHandle(sequence)!).Duration, 5);
        Assert.Equal([2f, -1f], seen.Where(v => v is 2f or -1f).Distinct());
    }
}
