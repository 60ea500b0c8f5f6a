/*
 * Checks the life of a component singleton through a small Holder type: when it is created, what
 * it survives and when it stops being created. A fresh headless engine backs each test and is
 * disposed after it. Stepping the host matters, because destruction takes effect only at the end
 * of a frame.
 */
using Engine.Core;

namespace Client.Tests.Core;

public sealed class OrrelSingletonTests : IDisposable
{
    public sealed class Holder : QK.Core.OrrelSingleton<Holder>
    {
        public int Quits;

        protected override void OnApplicationQuit()
        {
            // The base handler is what stops later creation, so an override has to call it.
            base.OnApplicationQuit();
            Quits++;
        }

        /// <summary>
        /// Exposes the protected handler, so a test can run it while the application itself is
        /// still going.
        /// </summary>
        public void RaiseQuit() => OnApplicationQuit();
    }

    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void OneHolderObjectNamedAfterTheTypeSurvivesSceneLoads()
    {
        var first = Holder.Instance;
        var second = Holder.GetInstance();

        Assert.Same(first, second);
        Assert.Equal("Holder", first!.SceneObject.Name);
        Assert.Same(first.SceneObject, SceneObject.Find("Holder"));

        SceneManager.Register("Next", _ => { });
        // A single-mode load replaces the current scene, which the holder object has to outlive.
        Assert.True(SceneManager.LoadScene("Next", LoadSceneMode.Single));
        m_host.Step(0.02);

        Assert.True(first.IsAlive);
        Assert.Same(first, Holder.Instance);
    }

    [Fact]
    public void ReleaseDestroysAtTheEndOfTheFrameAndTheNextUseMakesANewOne()
    {
        var first = Holder.Instance!;

        Holder.Release();
        Assert.True(first.IsAlive);
        m_host.Step(0.02);

        Assert.False(first.IsAlive);
        var second = Holder.Instance!;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void NothingIsCreatedOnceQuitting()
    {
        var first = Holder.Instance!;

        m_host.Shutdown();

        Assert.Equal(1, first.Quits);
        Assert.False(first.IsAlive);
        // After shutdown Instance returns the old, destroyed object, neither null nor a new one,
        // so callers must look at IsAlive.
        Assert.Same(first, Holder.Instance);
        Assert.False(Holder.Instance!.IsAlive);
    }

    [Fact]
    public void AfterItsQuitHandlerNoneIsMadeAgainEvenBeforeTheApplicationQuits()
    {
        var first = Holder.Instance!;
        first.RaiseQuit();
        // With the handler already run, Release still destroys the holder, but the next use brings
        // back the dead one and makes no new object.
        Holder.Release();
        m_host.Step(0.02);

        Assert.Same(first, Holder.Instance);
        Assert.False(first.IsAlive);
        Assert.Null(SceneObject.Find("Holder"));
    }

    [Fact]
    public void AWorkerThreadCreatesNothing()
    {
        Holder? seen = null;
        // Off the main thread Instance gives null when no holder exists yet. Join makes the result
        // visible before the check.
        var worker = new Thread(() => seen = Holder.Instance);
        worker.Start();
        worker.Join();

        Assert.Null(seen);
    }
}
