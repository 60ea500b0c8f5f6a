/*
 * Follows package references through load, release and failure. World builds the packages, Load
 * runs the same request synchronously or stepwise, and most cases run both ways to hold the two
 * paths to the same result. A dependant takes one reference on each dependency and gives it back
 * when it unloads or fails. An unloaded bundle is first marked Unloading and goes at the next
 * tick, so tests call Step before they expect holders to be gone.
 */
using Base;
using Engine.Assets;
using Engine.Core;

namespace Client.Tests.Resource;

/// <summary>
/// A package A that depends on B and C, loaded synchronously and asynchronously from a built app package: the
/// bundles load dependencies first, references balance, and failures fail the dependant.
/// </summary>
public sealed class BundleDependencyTests
{
    /// <summary>
    /// A depends on B and C, which depend on nothing. The package named by the argument gets
    /// corrupt data; a name outside the three leaves all of them sound.
    /// </summary>
    private static PackageWorld World(string failing = "")
    {
        var packages = new[] { "B", "C", "A" }.Select(name =>
        {
            string[] deps = name == "A" ? ["B", "C"] : [];
            return name == failing
                ? PackageWorld.Corrupt(name, ResourceType.Install, [name + "/Text.bytes"], deps)
                : PackageWorld.Texts(name, ResourceType.Install, [name + "/Text.bytes"], deps);
        });
        return new PackageWorld([.. packages]);
    }

    private static TextAsset? Load(PackageWorld world, string name, bool async) =>
        async ? world.LoadAsync(name, typeof(TextAsset)) as TextAsset : ResourceLoader.Load<TextAsset>(name);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADependantLoadsItsDependenciesEachWithOneReferenceAndTheyAllGoWithItsLastRelease(bool async)
    {
        using var world = World();

        var text = Load(world, "a/text.bytes", async);

        Assert.Equal("A/Text.bytes", text?.Text);
        // The counts are those taken by dependants: A holds one each on B and C, while A itself
        // has none, although one of its assets is handed out.
        Assert.Equal((1, 1, 0), (world.References("B"), world.References("C"), world.References("A")));
        Assert.All(new[] { "A", "B", "C" }, p => Assert.Equal(RuntimeAssetBundleStatus.Loaded, world.Status(p)));

        // The same asset under another casing gives the same object and takes no further
        // references on B and C. It does count as a second load, so A stays Loaded after the first
        // Unload and is given up only by the second.
        Assert.Same(text, Load(world, "A/Text.bytes", async));
        Assert.Equal((1, 1), (world.References("B"), world.References("C")));

        ResourceLoader.Unload("A/Text.bytes", text);
        Assert.Equal(RuntimeAssetBundleStatus.Loaded, world.Status("A"));
        ResourceLoader.Unload("A/Text.bytes", text);
        // The last release cascades at once: all three are Unloading and the references are back
        // at 0, but the bundles close only in the next Step.
        Assert.All(new[] { "A", "B", "C" }, p => Assert.Equal(RuntimeAssetBundleStatus.Unloading, world.Status(p)));
        Assert.Equal((0, 0), (world.References("B"), world.References("C")));

        world.Step();
        Assert.All(new[] { "A", "B", "C" }, p => Assert.Null(world.Holder(p)));
        Assert.All(new[] { "A", "B", "C" }, p => Assert.False(world.IsOpen(p)));
    }

    [Fact]
    public void AnAssetHandedOutKeepsItsBundleOnlyWhileItLives()
    {
        using var world = new PackageWorld(
            PackageWorld.Texts("P", ResourceType.Install, ["P/Text.bytes"]),
            PackageWorld.Texts("Q", ResourceType.Install, ["Q/Text.bytes"]));
        var kept = LoadAndDrop(world, "P/Text.bytes", "Q/Text.bytes");

        ResourceManager.UnloadUnusedAssets();
        ResourceManager.UnloadUnusedAssets();

        // Neither asset was unloaded explicitly. P stays because its text is still referenced
        // here, while Q's text has become unreachable.
        Assert.Equal((RuntimeAssetBundleStatus.Loaded, RuntimeAssetBundleStatus.Unloading), (world.Status("P"), world.Status("Q")));
        world.Manager.Dump(null);
        var dump = File.ReadAllText(Directory.GetFiles(AppPaths.WritableFolder, "Bundle_Dump_*").Single());
        // The dump names the live asset of P and none for Q. The expected lines are sorted because
        // their order depends on the package keys.
        Assert.Equal(new[] { $"{world["P"].Key},0,Text (OrrelEngine.TextAsset)", $"{world["Q"].Key},0," }.Order(StringComparer.Ordinal),
            dump.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Without this the runtime could treat the text as dead before the calls above, and P
        // would be given up too.
        GC.KeepAlive(kept);
    }

    /// <summary>Loads both and keeps only the first, out of reach of the caller's frame.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static TextAsset LoadAndDrop(PackageWorld world, string kept, string dropped)
    {
        // The only reference to this asset ends with this method's frame. Inlined, it could linger
        // in the test's own frame and keep Q loaded.
        Assert.NotNull(ResourceLoader.Load<TextAsset>(dropped));
        return ResourceLoader.Load<TextAsset>(kept)!;
    }

    [Theory]
    [InlineData("A", false)]
    [InlineData("A", true)]
    [InlineData("B", false)]
    [InlineData("B", true)]
    [InlineData("C", false)]
    [InlineData("C", true)]
    public void AFailedPackageFailsItsDependantAndLeavesNoReferenceBehind(string failing, bool async)
    {
        using var world = World(failing);

        Assert.Null(Load(world, "A/Text.bytes", async));

        // The error names A whichever package is corrupt; a failed dependency is named in a
        // further error, checked below.
        Assert.Contains(world.Errors, e => e.Contains(world["A"].Key, StringComparison.Ordinal) && e.Contains("failed", StringComparison.Ordinal));
        Assert.False(world.IsOpen("A"));
        // Sound dependencies may have loaded before the failure, so their references must be given
        // back as well.
        Assert.Equal((0, 0), (world.References("B"), world.References("C")));
        if (failing != "A")
        {
            Assert.Contains(world.Errors, e => e.Contains("dependency " + world[failing].Key, StringComparison.Ordinal));
        }

        world.Step(3);
        Assert.All(new[] { "A", "B", "C" }, p => Assert.Null(world.Holder(p)));
        Assert.All(new[] { "A", "B", "C" }, p => Assert.False(world.IsOpen(p)));
    }

    [Fact]
    public void ASynchronousDependantStopsAtTheFirstFailedDependencyBeforeReadingTheOthersOrItself()
    {
        using var world = World("B");

        Assert.Null(ResourceLoader.Load<TextAsset>("A/Text.bytes"));

        // Dependencies load in the order B, C. B fails first, so C never gets a holder and A's own
        // file is not opened.
        Assert.Null(world.Holder("C"));
        Assert.False(world.IsOpen("A"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReleasesAfterTheCatalogueWasReadAgainInAnotherOrderGiveBackWhatTheLoadTook(bool async)
    {
        using var world = World();
        var text = Load(world, "A/Text.bytes", async);
        var catalogue = world.Manager.resourceContainer!;
        // Holds the same packages in reverse order. The depends entries are indexes into the old
        // list, so they are passed on as keys and resolved again for the new one.
        var reordered = new QK.Resource.ResourcePackageContainer([.. catalogue.list.AsEnumerable().Reverse()], null) { editable = true };
        foreach (var package in catalogue.list)
        {
            reordered.Assign(package.Key, package, package.depends?.Select(p => catalogue[p].Key).ToList());
        }

        reordered.Save(ResourceManager.DataPath + ResourceManager.k_resourceListFilename);
        world.Manager.LoadResourceList();
        // Guards the test itself: if the order had not changed, the release below would prove
        // nothing.
        Assert.NotEqual(catalogue[0].Key, world.Manager.resourceContainer![0].Key);

        // The release must reach the packages that were referenced at load time. With B, C, A
        // turned into A, C, B, an index 0 noted then would now mean A instead of B.
        ResourceLoader.Unload("A/Text.bytes", text);
        world.Step();

        Assert.All(new[] { "A", "B", "C" }, p => Assert.Null(world.Holder(p)));
        Assert.DoesNotContain(world.Log.Texts(LogKind.Warning), w => w.Contains("no package reference", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUnloadingPackageLoadedAgainBeforeTheTickIsLoadedWithoutItsFileAndStillUnloadsLater(bool async)
    {
        using var world = World();
        var file = world.Download("A");
        var text = Load(world, "A/Text.bytes", async);
        ResourceLoader.Unload("A/Text.bytes", text);
        Assert.Equal(RuntimeAssetBundleStatus.Unloading, world.Status("A"));
        // With the file gone, only the bundle still in memory can answer the next load.
        File.Delete(file);

        var again = Load(world, "A/Text.bytes", async);

        Assert.Equal("A/Text.bytes", again?.Text);
        // The unload had given back the references on B and C, so the revived A must take them
        // again, one each.
        Assert.Equal((RuntimeAssetBundleStatus.Loaded, 1, 1), (world.Status("A"), world.References("B"), world.References("C")));
        // These ticks would carry out the earlier unload if loading again had not cancelled it.
        world.Step(2);
        Assert.Equal(RuntimeAssetBundleStatus.Loaded, world.Status("A"));
        ResourceLoader.Unload("A/Text.bytes", again);
        world.Step();
        Assert.All(new[] { "A", "B", "C" }, p => Assert.Null(world.Holder(p)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASharedDependencyStaysForTheLoadedDependantWhenAnotherDependantOfItFails(bool async)
    {
        using var world = new PackageWorld(
            PackageWorld.Texts("B", ResourceType.Install, ["B/Text.bytes"]),
            PackageWorld.Texts("A", ResourceType.Install, ["A/Text.bytes"], "B"),
            PackageWorld.Corrupt("D", ResourceType.Install, ["D/Text.bytes"], "B"));
        var text = Load(world, "A/Text.bytes", async);

        Assert.Null(Load(world, "D/Text.bytes", async));
        world.Step(3);

        // D failed after B was needed by both, and it may return only its own reference: B stays
        // at 1, the one held by A.
        Assert.Equal((RuntimeAssetBundleStatus.Loaded, 1), (world.Status("B"), world.References("B")));
        Assert.Equal("B/Text.bytes", Load(world, "B/Text.bytes", async)?.Text);
        ResourceLoader.Unload("A/Text.bytes", text);
        world.Step();
        Assert.Null(world.Holder("A"));
        // A has gone, but B's own text was loaded just above and not unloaded, which keeps B
        // without any dependant.
        Assert.Equal(RuntimeAssetBundleStatus.Loaded, world.Status("B"));
    }

    [Fact]
    public void ASynchronousLoadRefusedForADependencyLoadingAsynchronouslyLeavesThatLoadToFinishWithItsOwnReferences()
    {
        using var world = World();
        object? fromB = null;
        var done = false;
        ResourceLoader.LoadAsync("B/Text.bytes", typeof(TextAsset), r => (fromB, done) = (r, true));

        // No step has run since B's request began, so B is still loading. A synchronous load
        // cannot wait for it and is refused with null and an error.
        Assert.Null(ResourceLoader.Load<TextAsset>("A/Text.bytes"));
        Assert.Contains(world.Errors, e => e.Contains(world["A"].Key, StringComparison.Ordinal));
        world.StepUntil(() => done);

        Assert.Equal("B/Text.bytes", (fromB as TextAsset)?.Text);
        // The refused load has left no reference on B, and B's own request finished undisturbed.
        // With B loaded, the same synchronous call now succeeds and takes the usual one reference
        // on each dependency.
        Assert.Equal(0, world.References("B"));
        Assert.False(world.IsOpen("A"));
        Assert.Equal("A/Text.bytes", ResourceLoader.Load<TextAsset>("A/Text.bytes")?.Text);
        Assert.Equal((1, 1), (world.References("B"), world.References("C")));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void ABundleCutShortGivesNoAssetLogsAnErrorAndKeepsNoReference(int bytesLess, bool async)
    {
        // The with expression below copies this package and drops only the last one or two bytes,
        // so the damage is at the very end. B is sound and can load, which makes its returned
        // reference worth checking.
        var whole = PackageWorld.Texts("A", ResourceType.Install, ["A/Text.bytes", "A/Other.bytes"], "B");
        using var world = new PackageWorld(
            PackageWorld.Texts("B", ResourceType.Install, ["B/Text.bytes"]),
            whole with { Data = whole.Data[..^bytesLess] });

        Assert.Null(Load(world, "A/Other.bytes", async));

        Assert.NotEmpty(world.Errors);
        world.Step(3);
        Assert.Equal(0, world.References("B"));
        Assert.All(new[] { "A", "B" }, p => Assert.False(world.IsOpen(p)));
    }
}
