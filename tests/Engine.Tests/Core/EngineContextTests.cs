using Engine.Core;

namespace Engine.Tests.Core;

public class EngineContextTests
{
    private readonly HeadlessHost m_hostFromConstructor = new();

    [Fact]
    public async Task HostCreatedInTheTestConstructorIsTheCurrentEngineOfTheTest()
    {
        using var host = m_hostFromConstructor;
        Assert.Same(host.Context, EngineContext.Current);
        Assert.Same(host.Context, await Task.Run(() => EngineContext.Current));
        await Task.Yield();
        Assert.Same(host.Context, EngineContext.Current);
    }

    [Fact]
    public void HostsOnParallelFlowsNeverSeeEachOthersObjects()
    {
        m_hostFromConstructor.Dispose();
        var names = Enumerable.Range(0, 8).AsParallel().Select(i =>
        {
            using var host = new HeadlessHost();
            new SceneObject($"object {i}");
            host.Step(0.1);
            return SceneManager.ActiveScene.GetRootObjects().Select(o => o.Name).Single();
        }).ToList();
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"object {i}").Order(), names.Order());
    }

    [Fact]
    public void DisposingAHostLeavesItsEngineAndDeletesItsOwnFolders()
    {
        m_hostFromConstructor.Dispose();
        var outer = EngineContext.Current;
        string folder;
        using (var host = new HeadlessHost())
        {
            folder = AppPaths.WritableFolder;
            Assert.True(Directory.Exists(folder));
        }

        Assert.Same(outer, EngineContext.Current);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void FoldersThatCannotBeCreatedAreLoggedAndTheHostStillRuns()
    {
        m_hostFromConstructor.Dispose();
        var file = Path.GetTempFileName();
        try
        {
            using var log = new LogCapture();
            using var host = new HeadlessHost(FolderSet.UnderRoot(Path.Combine(file, "under-a-file")));
            host.Step(0.1);
            StoredSettings.SetInt("a", 1);
            Assert.False(StoredSettings.Save());
            Assert.Contains(log.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("could not be created"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AServiceIsMadeOnceForThreadsRacingToItAndGoesWithItsEngineTheLastMadeFirst()
    {
        m_hostFromConstructor.Dispose();
        var gone = new List<string>();
        var made = 0;
        var seen = new First?[8];
        using (var host = new HeadlessHost())
        {
            using var log = new LogCapture();
            using var start = new Barrier(seen.Length);
            var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                seen[i] = EngineContext.Current.GetOrAdd(() =>
                {
                    Interlocked.Increment(ref made);
                    Thread.Sleep(1);
                    return new First(gone);
                });
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            host.Context.GetOrAdd(() => new Failing());
            host.Context.GetOrAdd(() => new Second(gone));

            Assert.Equal(1, made);
            Assert.All(seen, s => Assert.Same(seen[0], s));
            using (new HeadlessHost())
            {
                Assert.NotSame(seen[0], EngineContext.Current.GetOrAdd(() => new First(gone)));
            }

            Assert.Equal(["first"], gone);
            gone.Clear();
            host.Dispose();
            Assert.Contains(log.Messages, m => m.Kind == LogKind.Exception && m.Text.Contains("cannot let go"));
        }

        Assert.Equal(["second", "first"], gone);
    }

    private sealed class First(List<string> gone) : IDisposable
    {
        public void Dispose() => gone.Add("first");
    }

    private sealed class Second(List<string> gone) : IDisposable
    {
        public void Dispose() => gone.Add("second");
    }

    private sealed class Failing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("cannot let go");
    }
}
