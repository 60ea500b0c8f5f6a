/*
 * Tests two singleton bases: one for creating a single instance under racing first uses, the other
 * for tying the instance to the running engine. Both need a live headless host while Instance is
 * read.
 */
using Engine.Core;

namespace Client.Tests.Core;

public sealed class SingletonTests
{
    private sealed class Counted : Base.Singleton<Counted>
    {
        /// <summary>
        /// Counts constructor runs; Interlocked is needed because racing threads could build
        /// instances at the same moment.
        /// </summary>
        public static int Created;

        public Counted()
        {
            Interlocked.Increment(ref Created);
            // Widens the window in which a racing first use could build a second instance.
            Thread.Sleep(1);
        }
    }

    private sealed class Library : QK.Core.Singleton<Library>
    {
        public int State;
    }

    [Fact]
    public void FirstUseFromManyThreadsCreatesOneInstance()
    {
        using var host = new HeadlessHost();
        // Holds all eight threads until the last has arrived, so their first uses of Instance
        // overlap.
        using var start = new Barrier(8);
        var seen = new Counted[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Counted.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(1, Counted.Created);
        Assert.All(seen, s => Assert.Same(Counted.Instance, s));
    }

    [Fact]
    public void InstanceKeepsItsStateAsLongAsItsEngine()
    {
        using (new HeadlessHost())
        {
            Library.Instance.State = 7;
            Assert.Equal(7, Library.Instance.State);
        }

        // A new host yields a new instance: State is 0 again, not the 7 set under the previous
        // engine.
        using var next = new HeadlessHost();
        Assert.Equal(0, Library.Instance.State);
    }
}
