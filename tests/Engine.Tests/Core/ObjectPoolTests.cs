using Engine.Core;

namespace Engine.Tests.Core;

public class ObjectPoolTests
{
    [Fact]
    public void ReusesReleasedObjectsAndRunsTheActions()
    {
        var log = new List<string>();
        var made = 0;
        using var pool = new ObjectPool<List<int>>(
            () => { made++; return []; },
            onGet: _ => log.Add("get"),
            onRelease: l => { l.Clear(); log.Add("release"); },
            onDestroy: _ => log.Add("destroy"));

        var first = pool.Get();
        first.Add(1);
        pool.Release(first);
        var again = pool.Get();

        Assert.Same(first, again);
        Assert.Empty(again);
        Assert.Equal(1, made);
        Assert.Equal(1, pool.CountActive);
        Assert.Equal(["get", "release", "get"], log);
    }

    [Fact]
    public void ReleasingTwiceThrows()
    {
        var pool = new ObjectPool<object>(() => new object());
        var item = pool.Get();
        pool.Release(item);
        Assert.Throws<InvalidOperationException>(() => pool.Release(item));
        Assert.Equal(1, pool.CountInactive);
    }

    [Fact]
    public void ReleasingTwiceWhenTheFullPoolDestroyedTheFirstReleaseThrowsAndDestroysOnce()
    {
        var destroyed = new List<object>();
        var pool = new ObjectPool<object>(() => new object(), onDestroy: destroyed.Add, maxSize: 1);
        var kept = pool.Get();
        var extra = pool.Get();
        pool.Release(kept);
        pool.Release(extra);
        Assert.Throws<InvalidOperationException>(() => pool.Release(extra));
        Assert.Equal([extra], destroyed);
        Assert.Equal(0, pool.CountActive);
        Assert.Equal(1, pool.CountAll);
    }

    [Fact]
    public void KeepsAtMostMaxSizeAndDestroysTheRest()
    {
        var destroyed = 0;
        var pool = new ObjectPool<object>(() => new object(), onDestroy: _ => destroyed++, maxSize: 2);
        var items = Enumerable.Range(0, 5).Select(_ => pool.Get()).ToList();
        items.ForEach(pool.Release);
        Assert.Equal(2, pool.CountInactive);
        Assert.Equal(3, destroyed);
        Assert.Equal(2, pool.CountAll);
        pool.Clear();
        Assert.Equal(5, destroyed);
        Assert.Equal(0, pool.CountAll);
    }
}
