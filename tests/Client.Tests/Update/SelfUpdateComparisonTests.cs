using Base;
using ContentBuild;
using Engine.Core;
using static Client.Tests.Update.UpdateWorld;

namespace Client.Tests.Update;

[Collection(nameof(Download.DownloadTuning))]
public sealed class SelfUpdateComparisonTests
{
    /// <summary>
    /// Path tables and server lists are indexed by this key, not by the package's name.
    /// </summary>
    private static string Key(string name) => AppPackageLayout.KeyOf(name);

    /// <summary>Runs the update up to the tip that asks to download the groups.</summary>
    private static void ToDownloadTip(UpdateWorld world)
    {
        world.Start();
        world.WaitFor("tip 2");
        world.Go();
        world.WaitFor("tip 8");
    }

    /// <summary>
    /// Puts a file where a downloaded copy would lie without recording it in the path table, so the
    /// comparison has to find it by itself.
    /// </summary>
    private static void PlaceDownloaded(UpdateWorld world, string name, byte[] data)
    {
        var (path, _) = world.Downloaded(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    [Fact]
    public void ABuiltInCopyWithTheSameCrcIsRecordedAndADownloadedCopyOfItDeleted()
    {
        // "same" has equal content on both sides and "plain" differs, so one package is settled
        // locally and the other has to be fetched.
        using var world = new UpdateWorld(
            [Package("same", ResourceType.Normal, "v1", "Same.txt"), Package("plain", ResourceType.Normal, "v1", "Plain.txt")],
            [Package("same", ResourceType.Normal, "v1", "Same.txt"), Package("plain", ResourceType.Normal, "v2", "Plain.txt")]);
        // These bytes do not match the list, but that is not why the file goes: the built-in copy
        // already has the right CRC, so a second one is not needed.
        PlaceDownloaded(world, "same", [1, 2, 3]);

        ToDownloadTip(world);

        var provider = ResourceManager.Instance.packagePathProvider;
        Assert.Equal(provider.GetBuiltinPackagePath(world.ServerList[Key("same")]), world.Update.SafeGetResourcePath(Key("same")));
        Assert.False(File.Exists(world.Downloaded("same").Path));
        Assert.Equal([Key("plain")], world.Update.GetResourcesInUpdateGroup(2)!.Select(p => p.Key));
        // The size in the tip leaves out group 2, so it is 0 although "plain" is still waiting
        // there.
        Assert.Equal("0", world.Lua("return current.arg[0]"));
        Assert.Equal(world.ServerList[Key("plain")].Size, world.Update.GetSizeInUpdateGroup(2));
        // Index -1 stands for all groups together, which here equals group 2 because the others
        // are empty.
        Assert.Equal(world.ServerList[Key("plain")].Size, world.Update.GetSizeInUpdateGroup(-1));
        Assert.Equal("true", world.Lua("return tostring(current.arg[1])"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void AnUnwantedOptionalIsRecordedEmptyAndItsFileDeletedAndAWantedOneIsFetchedInGroupTwo(int optionalState, bool wanted)
    {
        var type = ResourceType.Optional | ResourceType.Optional1;
        using var world = new UpdateWorld([], [Package("extra", type, "v2", "Extra.txt"), Package("plain", ResourceType.Normal, "v2", "Plain.txt")]);
        // Stored before the start, because the comparison decides by it whether the optional
        // package is wanted.
        StoredSettings.SetInt(ResourceManager.OptionalStateKey, optionalState);
        PlaceDownloaded(world, "extra", [9, 9]);

        ToDownloadTip(world);

        if (wanted)
        {
            // Null means no path is recorded, so the package still has to be fetched.
            Assert.Null(world.Update.SafeGetResourcePath(Key("extra")));
            Assert.Contains(Key("extra"), world.Update.GetResourcesInUpdateGroup(2)!.Select(p => p.Key));
        }
        else
        {
            // An empty path is an entry too: it marks the package as settled without a file,
            // unlike the null of a package still to come.
            Assert.Equal(string.Empty, world.Update.SafeGetResourcePath(Key("extra")));
            Assert.False(File.Exists(world.Downloaded("extra").Path));
            Assert.Equal([Key("plain")], world.Update.GetResourcesInUpdateGroup(2)!.Select(p => p.Key));
        }
    }

    [Fact]
    public void AChangedInstallPackageOutsideTheLanguageGoesToGroupZeroAndRestartsOnceThatGroupIsDone()
    {
        // Both masked packages lie outside the language. "inst" is built in and of type Install,
        // so its change still counts and goes to group 0, while "other language" appears in
        // neither group.
        using var world = new UpdateWorld(
            [Package("inst", ResourceType.Install, "v1", "Inst.txt")],
            [Package("inst", ResourceType.Install, "v2", "Inst.txt"), Package("plain", ResourceType.Normal, "v2", "Plain.txt"),
                Package("other language", ResourceType.Normal, "v2", "Other.txt")],
            list =>
            {
                list[Key("inst")].l10nMask = 2;
                list[Key("other language")].l10nMask = 2;
            });

        ToDownloadTip(world);
        Assert.Equal([Key("inst")], world.Update.GetResourcesInUpdateGroup(0)!.Select(p => p.Key));
        Assert.Equal([Key("plain")], world.Update.GetResourcesInUpdateGroup(2)!.Select(p => p.Key));

        world.Go();
        world.WaitFor("tip 15");
        Assert.True(File.Exists(world.Downloaded("inst").Path));
        // The restart comes before group 2 starts, so "plain" is left for the next run.
        Assert.False(File.Exists(world.Downloaded("plain").Path));
        Assert.Contains("Save final ResourcePaths", world.Logs);
        // The path must already be in the saved table, or the client would not know of the new
        // package after the restart.
        Assert.Equal(world.Downloaded("inst").Path, world.SavedPaths()[Key("inst")]);
    }

    [Fact]
    public void AChangedDataPackageWithoutARestartTriggerEndsInAReloadAndThenTheFinish()
    {
        // The type is Normal as for other packages; the file under Install/Unpackage/Data is what
        // makes this a data package, and its change leads through step 16 before the finish.
        using var world = new UpdateWorld(
            [Package("data", ResourceType.Normal, "v1", "Install/Unpackage/Data/Table.bytes")],
            [Package("data", ResourceType.Normal, "v2", "Install/Unpackage/Data/Table.bytes")]);

        ToDownloadTip(world);
        world.Go();
        world.WaitFor("step 17");
        Assert.Equal(["step 16", "step 17", "early false"], world.Got[^3..]);
    }

    [Fact]
    public void InARepairEveryLocalFileIsCheckedTheGroupsMergeIntoGroupZeroAndTheUpdateEndsInARestart()
    {
        using var world = new UpdateWorld(
            [Package("vital", ResourceType.Vital, "v1", "Vital.txt"), Package("plain", ResourceType.Normal, "v1", "Plain.txt")],
            [Package("vital", ResourceType.Vital, "v2", "Vital.txt"), Package("plain", ResourceType.Normal, "v2", "Plain.txt"),
                Package("kept", ResourceType.Normal, "v2", "Kept.txt")]);
        var kept = world.ServerList[Key("kept")];
        // The server's own bytes give "kept" the right CRC, so the repair check accepts it; with
        // other content group 0 would hold three packages instead of two.
        PlaceDownloaded(world, "kept", File.ReadAllBytes(world.ServerPackageFile("kept")));
        StoredSettings.SetInt(SelfUpdateManager.RepairKey, 1);

        ToDownloadTip(world);
        Assert.Equal(2, world.Update.GetCountInUpdateGroup(0));
        // Counts are not negative, so a sum of 0 shows that both groups are empty.
        Assert.Equal(0, world.Update.GetCountInUpdateGroup(1) + world.Update.GetCountInUpdateGroup(2));
        Assert.Equal(world.Downloaded("kept").Path, world.Update.SafeGetResourcePath(kept.Key));
        // The second argument is true in an ordinary update and false in a repair.
        Assert.Equal("false", world.Lua("return tostring(current.arg[1])"));

        world.Go();
        // No Install package has changed here; the repair alone leads to the restart.
        world.WaitFor("tip 15");
    }

    [Fact]
    public void WithNoExplicitGroupEnteringEarlyIsEnabledAsTheDownloadStarts()
    {
        using var world = new UpdateWorld([], [Package("vital", ResourceType.Vital, "v2", "Vital.txt")]);
        // With no explicit group the player need not wait for any download, so the tip shows size
        // 0 although "vital" is still to be fetched.
        world.Lua("Base.SelfUpdateManager.s_explicitGroupCount = 0");

        ToDownloadTip(world);
        Assert.Equal("0", world.Lua("return current.arg[0]"));
        world.Go();
        // Read without waiting, because entering early is enabled within the Go call and not when
        // a group completes.
        Assert.Equal("early true", world.Got[^1]);
        world.WaitFor("step 17");
        Assert.Equal("early false", world.Got[^1]);
    }

    [Fact]
    public void APathOfTheTableOutsideTheDataFolderIsKeptWhenItsPackageIsDiscarded()
    {
        using var world = new UpdateWorld([Package("gone", ResourceType.Normal, "v1", "Gone.txt")], [Package("plain", ResourceType.Normal, "v2", "Plain.txt")]);
        var outside = world.Writable + "outside.bin";
        File.WriteAllBytes(outside, [1]);
        // "gone" is missing from the server's list and is therefore discarded, and its recorded
        // path now points at a file beside the data folder.
        ResourceManager.Instance.packagePathProvider.SetPackagePath(Key("gone"), outside);

        ToDownloadTip(world);

        Assert.True(File.Exists(outside));
        Assert.Contains(world.Warnings, w => w.Contains(outside, StringComparison.Ordinal) && w.Contains("outside the data folder", StringComparison.Ordinal));
        Assert.Contains("discard packages: 1 remove paths: 0", world.Logs);
        // The file is counted as due for deletion, then spared by the check on its folder, hence 1
        // and 0.
        Assert.Contains("to delete: 1 actual delete: 0", world.Logs);
    }

    [Fact]
    public void ADamagedTableIsReplacedByANewOneThatKeepsTheStreamingAssetsEntry()
    {
        using var world = new UpdateWorld([], [Package("plain", ResourceType.Normal, "v2", "Plain.txt")]);
        // Content that the table's reader reports as damaged, written before the start so that the
        // update meets it while loading.
        File.WriteAllBytes(world.DataPath + "ResourcePath.ab", [0xff, 0xff, 0xff, 0x7f, 1]);

        ToDownloadTip(world);

        var saved = world.SavedPaths();
        Assert.Equal(StreamingAssetLoad.StreamingAssetsPath, saved["streamingPath"]);
        // "plain" gets an entry only once it has been downloaded, and at this tip it has not.
        Assert.False(saved.ContainsKey(Key("plain")));
        Assert.Equal(2, saved.Count);
        Assert.Contains(world.Errors, e => e.Contains("damaged", StringComparison.Ordinal));
    }
}
