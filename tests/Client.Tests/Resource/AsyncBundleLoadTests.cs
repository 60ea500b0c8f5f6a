/*
 * Steps bundle loads forward by hand and looks at the state in between. Each loading test builds a
 * PackageWorld, starts loads through its Manager, ResourceLoader or SceneLoader, and advances them
 * with Step or StepUntil. Where a download matters, a PackageServer holds the package until
 * Release, so a test decides when it arrives. Results are judged by holder status, reference
 * counters, open bundles and logged errors. The last test exercises the array pool on its own.
 */
using System.Collections;
using System.Text;
using Base;
using ContentBuild;
using Engine.Assets;
using Engine.Core;

namespace Client.Tests.Resource;

/// <summary>Asynchronous bundle loads over built app packages: progress, shared reads, optional downloads and the relaunch reset.</summary>
public sealed class AsyncBundleLoadTests
{
    /// <summary>
    /// Builds a new package on each use. It holds both a scene and a text asset, so the reset test
    /// can have a scene load and an asset load running on the same bundle.
    /// </summary>
    private static BuiltPackage Level => PackageWorld.Bundle("level", ResourceType.Install,
    [
        ("Scenes/Level.orrel", "Scene", Encoding.UTF8.GetBytes("""{ "roots": [ { "name": "Level root" } ] }""")),
        ("Level/Text.bytes", TextAsset.TypeName, Encoding.UTF8.GetBytes("level text")),
    ]);

    [Fact]
    public void APackageWithTwoDependenciesMovesAThirdForEachAndEndsAtOne()
    {
        using var world = new PackageWorld(
            PackageWorld.Texts("B", ResourceType.Normal, ["B.bytes"]),
            PackageWorld.Texts("C", ResourceType.Normal, ["C.bytes"]),
            PackageWorld.Texts("A", ResourceType.Install, ["A.bytes"], "B", "C"));
        // Only B and C are served, and both are held, so each can be finished separately. A is an
        // Install package and needs no download.
        var source = world.Downloading(new PackageServer()
            .Serve(world["B"].Key, world.DataOf("B"), held: true)
            .Serve(world["C"].Key, world.DataOf("C"), held: true));

        var loader = world.Manager.LoadAssetBundleAsync(world["A"]);
        world.Step(3);
        Assert.Equal(0f, loader.progress);

        source.Release(world["B"].Key);
        world.StepUntil(() => world.Status("B") == RuntimeAssetBundleStatus.Loaded);
        // Progress counts finished parts out of three, the two dependencies and the package
        // itself: 1/3 after B, 2/3 after C, and 1 once A is loaded too.
        Assert.Equal(1f / 3, loader.progress, 4);

        source.Release(world["C"].Key);
        world.StepUntil(() => world.Status("C") == RuntimeAssetBundleStatus.Loaded);
        Assert.Equal(2f / 3, loader.progress, 4);

        world.StepUntil(() => loader.IsDone);
        Assert.Equal(1f, loader.progress);
        Assert.NotNull(loader.bundleHolder);
    }

    [Fact]
    public void TwoLoadsOfOnePackageInOneFrameReadItsFileOnceAndBothTakeTheHolder()
    {
        using var world = new PackageWorld(Level);

        var first = world.Manager.LoadAssetBundleAsync(world["level"]);
        // No step runs between the two calls, so the second load meets the first one still in
        // flight and has to share it. A second read of the file would show as an "already open"
        // error.
        var second = world.Manager.LoadAssetBundleAsync(world["level"]);
        world.StepUntil(() => first.IsDone && second.IsDone);

        var holder = world.Holder("level")!;
        Assert.Same(holder, first.bundleHolder);
        Assert.Same(holder, second.bundleHolder);
        // Each finished load leaves one count on the shared holder, so two loads give 2 and each
        // needs its own Exit to bring it back to 0.
        Assert.Equal((RuntimeAssetBundleStatus.Loaded, 2), (holder.status, holder.generalCounter));
        Assert.DoesNotContain(world.Errors, e => e.Contains("already open", StringComparison.Ordinal));
        holder.Exit();
        holder.Exit();
        Assert.Equal(0, holder.generalCounter);
    }

    [Fact]
    public void AnOptionalPackageNotYetDownloadedEndsWithoutHolderAndItsErrorHolderGoesAtTheNextTick()
    {
        using var world = new PackageWorld(PackageWorld.Texts("opt", ResourceType.Optional, ["Opt.bytes"]));
        // An empty path puts the package in the state of not being downloaded yet, although the
        // world has built it.
        world.Manager.packagePathProvider.SetPackagePath(world["opt"].Key, string.Empty);

        var loader = world.Manager.LoadAssetBundleAsync(world["opt"]);
        world.StepUntil(() => loader.IsDone);

        Assert.Null(loader.bundleHolder);
        Assert.Contains($"LoadAssetBundleAsync : should be an optional package : {world["opt"].Key} Optional", world.Errors);
        Assert.Equal(RuntimeAssetBundleStatus.Error, world.Status("opt"));
        // The failed holder stays readable until the next tick, which is why its status is checked
        // before this step and its absence after it.
        world.Step();
        Assert.Null(world.Holder("opt"));
    }

    /// <summary>A world whose optional package "opt" is still to download, from a source that holds it until released.</summary>
    private static PackageWorld OptionalNotDownloaded(out PackageServer source)
    {
        // The world is handed to the caller, who must dispose it; the download stays blocked until
        // the caller releases the package's key on the source.
        var world = new PackageWorld(PackageWorld.Texts("opt", ResourceType.Optional, ["Opt.bytes"]));
        var package = world["opt"];
        world.Manager.packagePathProvider.SetPackagePath(package.Key, string.Empty);
        source = world.Downloading(new PackageServer().Serve(package.Key, world.DataOf("opt"), held: true));
        return world;
    }

    [Fact]
    public void AnAssetOfAnOptionalPackageIsDownloadedFirstAndRequestsWatchingTheDownloadGetItToo()
    {
        using var world = OptionalNotDownloaded(out var source);
        var package = world["opt"];
        var results = new List<object?>();
        // Loading an asset by name downloads the optional package first, whereas
        // LoadAssetBundleAsync in the test above ends with an error for such a package.
        ResourceLoader.LoadAsync("Opt.bytes", typeof(TextAsset), results.Add);
        world.Step(3);
        Assert.Equal(RuntimeAssetBundleStatus.Downloading, world.Status("opt"));
        // This request arrives while the status is Downloading, so it waits on the running
        // download; one Release then answers both.
        ResourceLoader.LoadAsync("Opt.bytes", typeof(TextAsset), results.Add);
        world.Step(3);

        source.Release(package.Key);
        world.StepUntil(() => results.Count == 2);

        Assert.Equal(["Opt.bytes", "Opt.bytes"], results.Select(r => (r as TextAsset)?.Text));
        // After the download the provider's empty path has been replaced by the place the file was
        // downloaded to.
        Assert.Equal(world.Manager.packagePathProvider.ComposeDownloadPackagePath(package), world.Manager.packagePathProvider.GetPackagePath(package));
    }

    [Fact]
    public void AStoppedDownloadEndsItsRequestWithNullAndTheRequestWatchingItDownloadsAgain()
    {
        using var world = OptionalNotDownloaded(out var source);
        var package = world["opt"];
        var first = new List<object?>();
        var second = new List<object?>();
        ResourceLoader.LoadAsync("Opt.bytes", typeof(TextAsset), first.Add);
        world.Step(3);
        ResourceLoader.LoadAsync("Opt.bytes", typeof(TextAsset), second.Add);
        world.Step(3);

        // The first request owns the download and ends with null when it is stopped. The second
        // only watched it, so it starts a new download instead of failing. The source still holds
        // the package, which keeps the second list empty until Release.
        DownloadManager.Instance.StopAll();
        world.StepUntil(() => first.Count == 1);
        Assert.Equal([null], first);
        Assert.Empty(second);

        source.Release(package.Key);
        world.StepUntil(() => second.Count == 1);
        Assert.Equal("Opt.bytes", (second[0] as TextAsset)?.Text);
    }

    [Fact]
    public void TheRelaunchResetWaitsForRunningLoadsAndUnloadsEverythingEvenWhatArrivesLate()
    {
        using var world = new PackageWorld(Level, PackageWorld.Texts("other", ResourceType.Install, ["Other.bytes"]));
        var answered = new List<object?>();
        ResourceLoader.LoadAsync("Level/Text.bytes", typeof(TextAsset), answered.Add);
        var scene = SceneLoader.LoadSceneAsync("Level");
        // The third load takes a bare bundle from another package, so the reset meets an asset
        // request, a scene load and a bundle load, all unfinished.
        var lateLoader = world.Manager.LoadAssetBundleAsync(world["other"]);
        var host = new SceneObject("reset host").AddComponent<RoutineHost>();
        // The scene load running at the same time could destroy an ordinary object, and the reset
        // routine with it.
        SceneObject.DontDestroyOnLoad(host.SceneObject);
        var reset = host.StartRoutine(ResourceManager.ResetCoroutine());

        world.StepUntil(() => reset.IsDone && lateLoader.IsDone && !SceneAsyncLoader.sIsLoading);
        // The extra steps leave time for late bundles to be unloaded before the holders are
        // checked.
        world.Step(5);

        // The pending request must be answered exactly once, neither dropped nor answered again by
        // the reset.
        Assert.Single(answered);
        Assert.Empty(world.Manager.Holders.All);
        Assert.False(world.IsOpen("level"));
        Assert.False(world.IsOpen("other"));
        Assert.DoesNotContain(world.Errors, e => e.Contains("released", StringComparison.Ordinal) || e.Contains("already open", StringComparison.Ordinal));
        // Loading the same asset again shows that the manager is usable after the reset, not
        // merely empty.
        Assert.Equal("level text", world.LoadAsync("Level/Text.bytes", typeof(TextAsset)) is TextAsset text ? text.Text : null);
        GC.KeepAlive(scene);
    }

    [Fact]
    public void ABundleThatArrivesAfterItsHolderWasFreedIsUnloadedAndNoHolderIsHandedOut()
    {
        using var world = new PackageWorld(Level);
        var loader = world.Manager.LoadAssetBundleAsync(world["level"]);
        var freed = world.Holder("level")!;

        world.Manager.ClearLoadedAssetBundles();
        // Allocated right after the clear, this holder would be the freed one if that were reused
        // while its load is still running, and the late bundle would then land in a stranger's
        // holder. The checks below rule out both.
        var other = world.Manager.AllocHolder("someone else");
        world.StepUntil(() => loader.IsDone);
        world.Step(2);

        Assert.Null(loader.bundleHolder);
        Assert.False(world.IsOpen("level"));
        Assert.NotSame(freed, other);
        Assert.Null(other.bundle);
    }

    [Theory]
    [InlineData(1, 8, true)]
    [InlineData(9, 16, true)]
    [InlineData(17, 32, true)]
    [InlineData(33, 64, true)]
    [InlineData(70, 70, false)]
    public void DependencyLoaderArraysComeInFourPooledLengthsAndLongerOnesAreNotKept(int size, int length, bool pooled)
    {
        // Sizes are rounded up to 8, 16, 32 or 64, so 9 gives 16 and 33 gives 64. A size of 70
        // exceeds the largest, gets an array of exactly 70, and PutArray does not keep it, so the
        // next GetArray returns another array.
        var pool = new AsyncLoaderArrayPool();

        var array = pool.GetArray(size);
        // A loader is left in the array on purpose: a pooled array must come back cleared, or its
        // next user would see a stale entry.
        array[0] = new AssetBundleAsyncLoader();
        pool.PutArray(array);
        var next = pool.GetArray(size);

        Assert.Equal(length, array.Length);
        Assert.Equal(pooled, ReferenceEquals(array, next));
        Assert.All(next, Assert.Null);
    }

    /// <summary>
    /// Adds nothing to Behaviour; it gives AddComponent a concrete type on which the reset routine
    /// can be started.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }
}
