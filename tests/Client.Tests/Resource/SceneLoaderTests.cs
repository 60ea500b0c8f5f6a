/*
 * Checks scenes opened from packages: a scene takes one reference on its package when it opens and
 * gives it back when it closes. Packaged scenes go through SceneLoader, while the engine's
 * SceneManager holds the scenes registered by the app itself. Asynchronous loads run on a host
 * object and share the static sIsLoading flag, so one that is abandoned must clear it before the
 * next can start. The tests step the world and look at the root objects, the reference counts and
 * the progress.
 */
using System.Text;
using Base;
using ContentBuild;
using Engine.Core;

namespace Client.Tests.Resource;

/// <summary>Scenes from built app packages: the package references scene loads take and give back, and asynchronous loads.</summary>
public sealed class SceneLoaderTests
{
    /// <summary>
    /// The root object is named after the scene and its package, such as "Level from level", so
    /// finding it proves which package the open scene came from.
    /// </summary>
    private static BuiltPackage SceneOf(string package, string scene, ResourceType type = ResourceType.Install) =>
        PackageWorld.Bundle(package, type, [($"Scenes/{scene}.orrel", "Scene", Encoding.UTF8.GetBytes($$"""{ "roots": [ { "name": "{{scene}} from {{package}}" } ] }"""))]);

    /// <summary>
    /// Registers a scene that no package holds. Loading it closes a packaged scene without taking a
    /// reference on another package.
    /// </summary>
    private static PackageWorld World(params BuiltPackage[] packages)
    {
        var world = new PackageWorld(packages);
        SceneManager.Register("Empty", _ => new SceneObject("Empty root"));
        return world;
    }

    [Fact]
    public void AScenesPackageIsReferencedWhileTheSceneIsOpenAndGoesWithIt()
    {
        using var world = World(SceneOf("level", "Level"));

        SceneLoader.LoadScene("Level");
        Assert.Equal(1, world.References("level"));
        Assert.NotNull(SceneObject.Find("Level from level"));

        // The count drops at once when the scene closes; the holder and the scene's registration
        // are checked after one more step.
        SceneLoader.LoadScene("Empty");
        Assert.Equal(0, world.References("level"));
        world.Step();
        Assert.Null(world.Holder("level"));
        Assert.False(SceneManager.IsRegistered("Level"));
    }

    /// <summary>
    /// Two scenes share the name Launch. The app's own one was opened without a package reference,
    /// so when it closes after the packaged one has opened, it must not give back a reference it
    /// never took. The count therefore stays 1.
    /// </summary>
    [Fact]
    public void TheAppsOwnLaunchClosingLeavesTheReferenceOfThePackagedLaunchThatReplacedIt()
    {
        using var world = World(SceneOf("launch", "Launch"));
        SceneManager.Register("Launch", _ => new SceneObject("Launch of the app"));
        SceneManager.LoadScene("Launch");

        SceneLoader.LoadScene("Launch");
        world.Step(2);

        Assert.NotNull(SceneObject.Find("Launch from launch"));
        Assert.Null(SceneObject.Find("Launch of the app"));
        Assert.Equal((RuntimeAssetBundleStatus.Loaded, 1), (world.Status("launch"), world.References("launch")));

        SceneLoader.LoadScene("Empty");
        world.Step();
        Assert.Null(world.Holder("launch"));
        // With the package gone, the name leads to the app's own scene again.
        SceneManager.LoadScene("Launch");
        Assert.NotNull(SceneObject.Find("Launch of the app"));
    }

    [Fact]
    public void ASceneTheCatalogueDoesNotHoldIsOpenedByTheEngineAlone()
    {
        using var world = World(SceneOf("level", "Level"));

        Assert.False(SceneLoader.HasScene("Empty"));
        Assert.True(SceneLoader.HasScene("level"));
        SceneLoader.LoadScene("Empty");

        Assert.NotNull(SceneObject.Find("Empty root"));
        Assert.Empty(world.Manager.Holders.All);
    }

    [Fact]
    public void AsynchronousSceneLoadsRunOneAfterTheOther()
    {
        using var world = World(SceneOf("level", "Level"), SceneOf("extra", "Extra"));

        var first = SceneLoader.LoadSceneAsync("Level");
        var second = SceneLoader.LoadSceneAsyncAdditive("Extra");
        // Stops at the first moment the second load shows progress, which must be after the first
        // has finished but before its own end.
        world.StepUntil(() => first.IsDone && second.Progress > 0);

        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        world.StepUntil(() => second.IsDone);
        Assert.Equal(1f, second.Progress);
        Assert.NotNull(SceneObject.Find("Level from level"));
        Assert.NotNull(SceneObject.Find("Extra from extra"));
        Assert.Equal((1, 1), (world.References("level"), world.References("extra")));
        Assert.False(SceneAsyncLoader.sIsLoading);
    }

    /// <summary>
    /// Asking for activation before the load is over returns false and changes nothing. Afterwards
    /// the scene still waits through five more steps, and opens only once SceneActive has returned
    /// true.
    /// </summary>
    [Fact]
    public void AHeldBackSceneWaitsAtTheEndOfItsLoadUntilItIsAllowed()
    {
        using var world = World(SceneOf("level", "Level"));

        var loader = SceneLoader.LoadSceneAllowActivationAdditive("Level");
        Assert.False(loader.SceneActive());
        world.StepUntil(() => loader.LoadOver);
        world.Step(5);

        Assert.False(loader.IsDone);
        Assert.Null(SceneObject.Find("Level from level"));
        Assert.True(loader.SceneActive());
        world.StepUntil(() => loader.IsDone);
        Assert.NotNull(SceneObject.Find("Level from level"));
    }

    /// <summary>
    /// The held fetch keeps the first load unfinished when its host goes. If the flag stayed set,
    /// the second load would wait for ever.
    /// </summary>
    [Fact]
    public void ALoadWhoseHostIsDestroyedLetsTheNextOneRun()
    {
        using var world = World(SceneOf("level", "Level", ResourceType.Normal), SceneOf("extra", "Extra"));
        world.Downloading(new PackageServer().Serve(world["level"].Key, world.DataOf("level"), held: true));
        var stuck = SceneLoader.LoadSceneAsync("Level");
        world.Step(5);
        Assert.True(SceneAsyncLoader.sIsLoading);

        ResourceRunner.Release();
        world.Step();
        var next = SceneLoader.LoadSceneAsync("Extra");
        world.StepUntil(() => next.IsDone);

        Assert.False(stuck.IsDone);
        Assert.NotNull(SceneObject.Find("Extra from extra"));
    }

    [Fact]
    public void AHeldBackLoadWhoseHostIsDestroyedIsWithdrawnAndTheNextOneRuns()
    {
        using var world = World(SceneOf("level", "Level"), SceneOf("extra", "Extra"));
        var held = SceneLoader.LoadSceneAllowActivationAdditive("Level");
        world.StepUntil(() => held.LoadOver);

        ResourceRunner.Release();
        world.Step();
        var next = SceneLoader.LoadSceneAsync("Extra");
        world.StepUntil(() => next.IsDone);

        Assert.NotNull(SceneObject.Find("Extra from extra"));
        // A withdrawn load can no longer be activated: the scene stays closed through further
        // steps, and the reference on its package has been given back.
        Assert.False(held.SceneActive());
        world.Step(3);
        Assert.Null(SceneObject.Find("Level from level"));
        Assert.Equal(0, world.References("level"));
    }

    /// <summary>
    /// While the optional package is being fetched, progress stays at 0. After the release it is
    /// recorded at each step; being equal to its own sorted copy shows that it never falls, and the
    /// last value must be 1.
    /// </summary>
    [Fact]
    public void ProgressStaysWhileOptionalPackagesDownloadAndNeverGoesBack()
    {
        using var world = World(SceneOf("level", "Level", ResourceType.Optional));
        var package = world["level"];
        world.Manager.packagePathProvider.SetPackagePath(package.Key, string.Empty);
        var source = world.Downloading(new PackageServer().Serve(package.Key, world.DataOf("level"), held: true));

        var loader = SceneLoader.LoadSceneAsync("Level");
        world.Step(5);
        Assert.Equal(0f, loader.Progress);

        source.Release(package.Key);
        var seen = new List<float>();
        while (!loader.IsDone)
        {
            world.Step();
            seen.Add(loader.Progress);
        }

        Assert.Contains(seen, p => p >= 0.3f && p < 1f);
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen[^1]);
        Assert.NotNull(SceneObject.Find("Level from level"));
    }
}
