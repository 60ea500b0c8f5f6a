/*
 * Checks the runner that carries out asynchronous loads and hands out instances of cached
 * templates. Two setups are used: BlockedWorld, whose packages wait for fetches the test releases
 * one by one, and the s_things bundle, which is installed and loads without the network. Loads
 * move on when the world is stepped, so a test queues requests, steps frames and then looks at the
 * callbacks, their order and the log. Instances carry a handle to their template, and the template
 * stays cached as long as references to that handle remain.
 */
using System.Text;
using Base;
using ContentBuild;
using Engine.Assets;
using Engine.Core;

namespace Client.Tests.Resource;

/// <summary>The load runner over built app packages: its slots and priority queues, the instance cache and its handles.</summary>
public sealed class ResourceRunnerTests
{
    private const string Thing = "Things/Thing.prefab";

    /// <summary>
    /// Three templates: a good one, one whose text is not valid JSON and so fails to load, and one
    /// that is inactive from the start.
    /// </summary>
    private static readonly BuiltPackage s_things = PackageWorld.Bundle("things", ResourceType.Install,
    [
        (Thing, "Prefab", Encoding.UTF8.GetBytes("""{ "name": "Thing" }""")),
        ("Things/Broken.prefab", "Prefab", Encoding.UTF8.GetBytes("{ broken")),
        ("Things/Hidden.prefab", "Prefab", Encoding.UTF8.GetBytes("""{ "name": "Hidden", "active": false }""")),
    ]);

    /// <summary>
    /// The packages are not installed, so a load must fetch its own first. With the fetches held, a
    /// started load keeps its slot until the test releases that package, which makes full slots
    /// easy to produce.
    /// </summary>
    private static PackageWorld BlockedWorld(int packages, out PackageServer source)
    {
        var built = Enumerable.Range(0, packages).Select(i => PackageWorld.Texts("p" + i, ResourceType.Normal, [$"P{i}.bytes"])).ToArray();
        var world = new PackageWorld(built);
        source = world.Downloading(new PackageServer());
        for (var i = 0; i < packages; i++)
        {
            source.Serve(world["p" + i].Key, world.DataOf("p" + i), held: true);
        }

        return world;
    }

    /// <summary>True once the load of package p<paramref name="i"/> has started: it waits for its package's fetch.</summary>
    private static bool Started(PackageWorld world, int i) =>
        DownloadManager.Instance.IsDownloading(world.Manager.packagePathProvider.ComposeDownloadPackagePath(world["p" + i])!);

    /// <summary>
    /// Steps the world until the load has answered and hands over an instance that owns one
    /// template reference. The caller has to destroy it for that reference to be given back.
    /// </summary>
    private static SceneObject InstanceOf(PackageWorld world, string key = Thing) => (SceneObject)world.LoadAsync(key, typeof(SceneObject))!;

    private static uint HandleOf(SceneObject instance) => instance.GetComponent<PrefabReference>()!.prefabHandle;

    /// <summary>
    /// 33 loads compete for 32 slots. The last one has not even begun its fetch until another load
    /// has ended, and then the count is back at 32.
    /// </summary>
    [Fact]
    public void TheThirtyThirdLoadWaitsUntilOneOfTheThirtyTwoEnds()
    {
        using var world = BlockedWorld(33, out var source);
        var done = new List<int>();
        for (var i = 0; i < 33; i++)
        {
            // A for loop has one variable shared by its callbacks; without this copy they would
            // report the final value.
            var index = i;
            ResourceLoader.LoadAsync($"P{i}.bytes", typeof(TextAsset), _ => done.Add(index));
        }

        world.Step(3);
        Assert.Equal(32, ResourceLoader.GetCurrentAsyncCount());
        Assert.All(Enumerable.Range(0, 32), i => Assert.True(Started(world, i)));
        Assert.False(Started(world, 32));

        var held = -1;
        // Not all 32 fetches are with the server at the same time, so the test looks for one that
        // is held there now. The -1 means none yet and keeps the stepping going.
        world.StepUntil(() => (held = Enumerable.Range(0, 32).FirstOrDefault(i => source.IsStalled(world["p" + i].Key), -1)) >= 0);
        source.Release(world["p" + held].Key);
        world.StepUntil(() => done.Contains(held));
        world.Step();

        Assert.True(Started(world, 32));
        Assert.Equal(32, ResourceLoader.GetCurrentAsyncCount());
    }

    /// <summary>
    /// The expected order follows from queue order within a priority. Package 34 asks for 7 and
    /// goes first, then 35 with 2. Package 33 asks for -1, which counts as the default 1, and goes
    /// before 36, which also has 1 but was queued later. Package 32 with 0 comes last.
    /// </summary>
    [Fact]
    public void WaitingLoadsStartMostUrgentFirstWithNegativePrioritiesAsTheDefaultAndHigherOnesAsTheHighest()
    {
        using var world = BlockedWorld(37, out var source);
        // Fills the 32 slots first, so the five loads below have to queue and their priorities
        // matter.
        for (var i = 0; i < 32; i++)
        {
            ResourceLoader.LoadAsync($"P{i}.bytes", typeof(TextAsset), null);
        }

        (int Package, int Priority)[] waiting = [(32, 0), (33, -1), (34, 7), (35, 2), (36, 1)];
        foreach (var (package, priority) in waiting)
        {
            ResourceLoader.LoadAsyncWithPriority($"P{package}.bytes", typeof(TextAsset), priority, null);
        }

        // The download queue fetches only a few packages at a time, so the load let go is one whose fetch is held now.
        var started = new List<int>();
        var released = new HashSet<int>();
        for (var running = 0; running < waiting.Length; running++)
        {
            var held = -1;
            world.StepUntil(() => (held = Enumerable.Range(0, 32).FirstOrDefault(i => !released.Contains(i) && source.IsStalled(world["p" + i].Key), -1)) >= 0);
            released.Add(held);
            source.Release(world["p" + held].Key);
            // One freed slot lets exactly one waiting load start. Waiting for that count after
            // each release makes it clear which load was next.
            world.StepUntil(() => waiting.Count(w => Started(world, w.Package)) == running + 1);
            started.Add(waiting.Select(w => w.Package).First(p => Started(world, p) && !started.Contains(p)));
        }

        Assert.Equal([34, 35, 33, 36, 32], started);
    }

    /// <summary>
    /// Requests for the same template join one load, yet they get separate instances in the order
    /// they were asked for. The template leaves the cache with its last instance, and a later load
    /// gets a new handle instead of the old one.
    /// </summary>
    [Fact]
    public void RequestsOfOneSceneObjectInOneFrameLoadItsTemplateOnceAndEachInstanceHoldsAReference()
    {
        using var world = new PackageWorld(s_things);
        var instances = new List<(int Request, SceneObject? Instance)>();
        for (var request = 0; request < 3; request++)
        {
            var id = request;
            ResourceLoader.LoadAsync(Thing, typeof(SceneObject), o => instances.Add((id, o as SceneObject)));
        }

        Assert.Equal(1, ResourceLoader.GetCurrentAsyncCount());
        world.StepUntil(() => instances.Count == 3);

        Assert.Equal([0, 1, 2], instances.Select(i => i.Request));
        var handle = HandleOf(instances[0].Instance!);
        Assert.All(instances, i => Assert.Equal(handle, HandleOf(i.Instance!)));
        foreach (var (_, instance) in instances.Take(2))
        {
            SceneObject.DestroyImmediate(instance);
        }

        // The third instance still holds the template, so a further instance can be made. This
        // probe takes a reference of its own and must be destroyed, or the last check for null
        // would fail.
        var probe = ResourceRunner.Instance!.InstantiateFromCache(handle);
        Assert.NotNull(probe);
        SceneObject.DestroyImmediate(probe);
        SceneObject.DestroyImmediate(instances[2].Instance);
        Assert.Null(ResourceRunner.Instance!.InstantiateFromCache(handle));
        // The package is let go in a later frame, not at the moment the last instance is
        // destroyed.
        world.Step();
        Assert.Null(world.Holder("things"));

        Assert.NotEqual(handle, HandleOf(InstanceOf(world)));
    }

    [Fact]
    public void InstancesAreMadeSixteenAFrameMostUrgentFirst()
    {
        using var world = new PackageWorld(s_things);
        // Loads the template beforehand, and the undestroyed instance keeps it cached. What
        // remains for the requests below is making instances, which is the part with the limit.
        InstanceOf(world);
        var frames = new List<string>();
        var made = new StringBuilder();
        for (var i = 0; i < 40; i++)
        {
            ResourceLoader.LoadAsyncWithPriority(Thing, typeof(SceneObject), 1, _ => made.Append('1'));
        }

        for (var i = 0; i < 5; i++)
        {
            ResourceLoader.LoadAsyncWithPriority(Thing, typeof(SceneObject), 2, _ => made.Append('2'));
        }

        for (var frame = 0; frame < 4; frame++)
        {
            world.Step();
            frames.Add(made.ToString());
            made.Clear();
        }

        // 45 requests at 16 a frame: the five urgent ones and 11 others, then 16, then the
        // remaining 13, then none. The urgent ones go first although they were queued last.
        Assert.Equal(["22222" + new string('1', 11), new string('1', 16), new string('1', 13), ""], frames);
    }

    /// <summary>
    /// The template is cached, so both callbacks fall in the same step. The exception of the first
    /// must be caught for itself, or the second request would get no answer.
    /// </summary>
    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheOthersOfTheFrameStillRun()
    {
        using var world = new PackageWorld(s_things);
        InstanceOf(world);
        SceneObject? second = null;
        ResourceLoader.LoadAsync(Thing, typeof(SceneObject), _ => throw new InvalidOperationException("the caller broke"));
        ResourceLoader.LoadAsync(Thing, typeof(SceneObject), o => second = o as SceneObject);

        world.Step();

        Assert.NotNull(second);
        Assert.Contains("ResourceRunner.SafeCallback: the caller broke", world.Errors);
    }

    /// <summary>
    /// No step is taken here, so the answer has to come inside the call itself. The flag is set
    /// after the assertion, so a wrong result fails the test even if the runner catches the
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("No/Such.prefab", typeof(SceneObject))]
    [InlineData("No/Such.bytes", typeof(TextAsset))]
    [InlineData("No/Such.bytes:Part", typeof(TextAsset))]
    public void ANameTheCatalogueDoesNotHoldAnswersNullBeforeTheCallReturns(string key, Type type)
    {
        using var world = new PackageWorld(s_things);
        var answered = false;

        ResourceLoader.LoadAsync(key, type, result =>
        {
            Assert.Null(result);
            answered = true;
        });

        Assert.True(answered);
    }

    [Fact]
    public void ATemplateThatFailsToLoadAnswersNullToEveryWaitingRequestAndLeavesNoEntry()
    {
        using var world = new PackageWorld(s_things);
        var answers = new List<object?>();
        ResourceLoader.LoadAsync("Things/Broken.prefab", typeof(SceneObject), answers.Add);
        ResourceLoader.LoadAsync("Things/Broken.prefab", typeof(SceneObject), answers.Add);

        world.StepUntil(() => answers.Count == 2);

        Assert.Equal([null, null], answers);
        // A failed template must not stay under its cache key, where later requests would find it.
        Assert.False(ResourceRunner.Instance!.TryInstantiateFromCache(ResourceRunner.CacheKey("Things/Broken.prefab", null), out _));
    }

    /// <summary>
    /// Copying an instance adds a reference, so after the first one is destroyed the copy holds the
    /// last. A decrease by hand without an earlier increase would take that one away, so it is
    /// refused with a warning. The increase and decrease that follow belong together and pass
    /// without a second warning.
    /// </summary>
    [Fact]
    public void ACopyOfATaggedInstanceKeepsTheTemplateAndOnlyReferencesOfTheCallersOwnGiveWay()
    {
        using var world = new PackageWorld(s_things);
        var instance = InstanceOf(world);
        var handle = HandleOf(instance);
        var copy = Instantiation.Instantiate(instance)!;
        var runner = ResourceRunner.Instance!;

        SceneObject.DestroyImmediate(instance);
        runner.DecreasePrefabReference(handle);
        runner.IncreasePrefabReference(handle);
        runner.DecreasePrefabReference(handle);

        Assert.Single(world.Log.Texts(LogKind.Warning), w => w.StartsWith("DecreasePrefabReference: handle " + handle, StringComparison.Ordinal));
        var probe = runner.InstantiateFromCache(handle);
        Assert.NotNull(probe);
        SceneObject.DestroyImmediate(probe);
        SceneObject.DestroyImmediate(copy);
        Assert.Null(runner.InstantiateFromCache(handle));
    }

    /// <summary>
    /// The object is inactive from its template on, and destroying it must still give the reference
    /// back. Otherwise the template would stay cached with no instance left.
    /// </summary>
    [Fact]
    public void AnInstanceNeverActivatedGivesItsReferenceBackWhenDestroyed()
    {
        using var world = new PackageWorld(s_things);
        var instance = InstanceOf(world, "Things/Hidden.prefab");
        var handle = HandleOf(instance);
        Assert.False(instance.ActiveInHierarchy);

        SceneObject.DestroyImmediate(instance);

        Assert.Null(ResourceRunner.Instance!.InstantiateFromCache(handle));
        Assert.False(ResourceRunner.Instance!.TryInstantiateFromCache("things/hidden.prefab", out _));
    }

    /// <summary>
    /// Both ways of loading use one cache entry, whatever the letter case of the name, so the three
    /// handles are equal.
    /// </summary>
    [Fact]
    public void SynchronousInstanceLoadsShareTheTemplateWithAsynchronousOnesUnderAnyLetterCase()
    {
        using var world = new PackageWorld(s_things);
        var first = ResourceLoader.Load<SceneObject>("things/THING.prefab")!;
        var second = ResourceLoader.Load<SceneObject>(Thing)!;
        var third = InstanceOf(world, "THINGS/thing.PREFAB");

        Assert.Equal(HandleOf(first), HandleOf(second));
        Assert.Equal(HandleOf(first), HandleOf(third));
        Assert.Equal("Thing", third.Name);
    }

    /// <summary>
    /// A synchronous load cannot wait for the template that is being loaded, so it returns null.
    /// The switch changes only the level of the log entry, not the refusal.
    /// </summary>
    [Theory]
    [InlineData(false, LogKind.Error)]
    [InlineData(true, LogKind.Warning)]
    public void ASynchronousInstanceLoadWhileItsTemplateLoadsAsynchronouslyIsRefused(bool suppress, LogKind kind)
    {
        using var world = new PackageWorld(s_things);
        ResourceManager.suppressSynchronConflict = suppress;
        ResourceLoader.LoadAsync(Thing, typeof(SceneObject), null);

        Assert.Null(ResourceLoader.Load<SceneObject>(Thing));

        Assert.Contains(string.Format(ResourceLoader.k_syncloadAsycError, Thing), world.Log.Texts(kind));
    }

    [Fact]
    public void ADestroyedTemplateIsLoadedAgainByTheNextRequestSynchronousOrNot()
    {
        using var world = new PackageWorld(s_things);
        var old = InstanceOf(world);
        // Destroys the cached template while an instance of it is alive. The next request must
        // notice this and load again under a new handle, and the old instance lives on.
        world.Manager.ClearLoadedAssetBundles();

        var again = ResourceLoader.Load<SceneObject>(Thing);
        var later = InstanceOf(world);

        Assert.NotNull(again);
        Assert.NotEqual(HandleOf(old), HandleOf(again));
        Assert.Equal(HandleOf(again), HandleOf(later));
        Assert.True(old.IsAlive);
    }
}
