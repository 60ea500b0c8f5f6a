/*
 * Follows the update state by state, from the network check through gateway, version file and
 * package list to the finish, and pins the failure code of each way it can stop. Start registers
 * the Lua handlers and runs the first states, Go continues from the last tip or failure, and Got
 * records steps, tips and failures in order. Where a test calls WaitFor, the result depends on a
 * download or a worker; where it asserts straight after Start or Go, the state must have been
 * reached within that call. Settings, server files and globals are therefore changed before the
 * call that reads them.
 */
using Base;
using Client.Tests.Resource;
using ContentBuild;
using Engine.Core;
using static Client.Tests.Update.UpdateWorld;

namespace Client.Tests.Update;

[Collection(nameof(Download.DownloadTuning))]
public sealed class SelfUpdateFlowTests
{
    /// <summary>
    /// One package is changed, one is equal on both sides and one exists only on the server, so
    /// exactly two are fetched: "base/novice" in group 0 and "base/plain" in group 2.
    /// </summary>
    private static UpdateWorld Changed() => new(
        [Package("base/plain", ResourceType.Normal, "v1", "Plain.txt"), Package("base/vital", ResourceType.Vital, "v1", "Vital.txt")],
        [Package("base/plain", ResourceType.Normal, "v2", "Plain.txt"), Package("base/vital", ResourceType.Vital, "v1", "Vital.txt"),
            Package("base/novice", ResourceType.Novice, "v2", "Novice.txt")]);

    [Fact]
    public void LuaDrivesAnUpdateFromTheNetworkCheckToTheFinishAndThePackagesLieInTheDataFolderWithTheNewList()
    {
        using var world = Changed();
        // An address from an earlier run, which the start has to clear so that it does not mix
        // with the addresses from the gateway.
        world.Root.ips.Add("left from before");
        world.Gateway("\"ips\":[\"10.0.0.7\"],\"ports\":[7101],\"bugUploadUrl\":\"http://bugs.example/up\",");
        world.Start();
        world.WaitFor("tip 2");
        Assert.Equal(["step 0", "step 1", "tip 2"], world.Got);
        // The downloaded gateway file stays until the configuration has been read after tip 2, and
        // is gone by tip 8.
        Assert.True(File.Exists(world.Writable + "gateway.txt"));
        Assert.Empty(world.Root.ips);

        world.Go();
        world.WaitFor("tip 8");
        Assert.Equal(["step 0", "step 1", "tip 2", "json 2.4", "bgm", "step 3", "step 4", "step 6", "step 7", "tip 8"], world.Got);
        Assert.False(File.Exists(world.Writable + "gateway.txt"));
        // Index -1 covers all groups: 1 in group 0 plus 1 in group 2.
        Assert.Equal(2, world.Update.GetCountInUpdateGroup(-1));
        Assert.Equal(1, world.Update.GetCountInUpdateGroup(0));
        Assert.Equal(1, world.Update.GetCountInUpdateGroup(2));
        Assert.Equal(ListVersion, world.Root.versionStr);
        Assert.Equal(["10.0.0.7"], world.Root.ips);
        Assert.Equal([7101], world.Root.ports);
        Assert.Equal("http://bugs.example/up", StoredSettings.GetString(SelfUpdateManager.BugUploadUrlKey));
        Assert.Equal(world.Server.BaseUrl + "Android/", ResourceManager.ResourceUrl);

        world.Go();
        world.WaitFor("step 17");
        foreach (var name in new[] { "base/plain", "base/novice" })
        {
            var (path, crc) = world.Downloaded(name);
            Assert.Equal(crc, FileHelper.GetFileCrc(path));
            Assert.Equal(path, world.SavedPaths()[world.ServerList[AppPackageLayout.KeyOf(name)].Key]);
        }

        // The new list ends up in the data folder and no copy remains in the writable folder, so
        // the next start compares against the list that matches these packages.
        Assert.Equal(world.ListCrc, FileHelper.GetFileCrc(world.DataPath + "ResourceList.ab"));
        Assert.False(File.Exists(world.Writable + "ResourceList.ab"));
        Assert.Equal("1", world.Lua("return progress.max"));
        // Yields 0 for any minimum that is not negative and otherwise the number itself, so a
        // failed assertion shows how far below zero the progress went.
        Assert.Equal("0", world.Lua("return progress.min >= 0 and 0 or progress.min"));
        Assert.Contains("self update finish!", world.Logs);
        Assert.False(SelfUpdateManager.IsDownloading);
    }

    [Fact]
    public void WithoutNetworkTheCheckFailsWithZeroAndStaysAndTheCallbackGoesOnOnceItIsBack()
    {
        using var world = Changed();
        world.Online = false;
        world.Start();
        // Fails within Start, as the network check needs no download.
        Assert.Equal(["step 0", "fail 0"], world.Got);

        world.Online = true;
        // Go repeats the failed check rather than skipping it, so tip 2 comes only now that the
        // network is back.
        world.Go();
        world.WaitFor("tip 2");
    }

    [Fact]
    public void AMissingGatewayFileFailsWithZeroAndAStaleCopyFromBeforeIsNotTaken()
    {
        using var world = Changed();
        world.Unserve("gateway.txt");
        // Were this copy left in place, the failed download could be mistaken for a good one.
        File.WriteAllText(world.Writable + "gateway.txt", "stale");
        world.Start();
        world.WaitFor("fail 0");
        Assert.DoesNotContain("tip 2", world.Got);
        Assert.False(File.Exists(world.Writable + "gateway.txt"));
    }

    /// <summary>
    /// Besides broken text, ports must be whole numbers that fit an int, so 1.5 and 99999999999
    /// (above 2147483647) fail, and so does a resource address with the file scheme.
    /// </summary>
    [Theory]
    [InlineData("{not json", null)]
    [InlineData("", null)]
    [InlineData("{\"ports\":[1.5]}", null)]
    [InlineData("{\"ports\":[99999999999]}", null)]
    [InlineData(null, "\"resourceUrl\":\"file:///etc/\",")]
    public void AGatewayConfigurationThatCannotBeReadFailsWithOne(string? json, string? members)
    {
        using var world = Changed();
        if (json != null)
        {
            world.Env.SetGlobal("GATEWAY_JSON", json);
        }
        else
        {
            // Builds a valid object from the members, so that the row fails because of its value
            // and not its syntax; the comma at the end has to go first.
            world.Env.SetGlobal("GATEWAY_JSON", "{" + members!.TrimEnd(',') + "}");
        }

        world.Start();
        world.WaitFor("tip 2");
        world.Go();
        Assert.Equal("fail 1", world.Got[^1]);
    }

    /// <summary>
    /// The file holds exactly three fields: client version, CRC of the list and list version. Two
    /// or four fields, or a list version with a path in it, give 1; a version that is not a plain
    /// decimal gives 2, even for NaN and 1e3, which a floating-point parser may accept; a CRC
    /// outside 32 unsigned bits gives 3, as 4294967296 is one too many.
    /// </summary>
    [Theory]
    [InlineData("3.0 12345 3.0.1", "tip 9")]
    [InlineData("2.9 12345 2.9.0", "fail 0")]
    [InlineData("2.4 12345", "fail 1")]
    [InlineData("2.4 1 2 3", "fail 1")]
    [InlineData("word 12345 2.4.2", "fail 2")]
    [InlineData("NaN 12345 2.4.2", "fail 2")]
    [InlineData("1e3 12345 2.4.2", "fail 2")]
    [InlineData("2.4 -1 2.4.2", "fail 3")]
    [InlineData("2.4 4294967296 2.4.2", "fail 3")]
    [InlineData("2.4 12345 ../list", "fail 1")]
    public void TheVersionFileDecidesBetweenANewClientAndTheListOrFailsWithItsCode(string version, string outcome)
    {
        using var world = Changed();
        world.Serve("Android/version.txt", version);
        world.Start();
        world.WaitFor("tip 2");
        world.Go();
        world.WaitFor(outcome);
        if (outcome == "tip 9")
        {
            Assert.Equal(["step 3", "step 4", "tip 9"], world.Got[^3..]);
            world.Go();
            // Tip 9 is a dead end: going on shows it again instead of moving to another state.
            Assert.Equal(["tip 9", "tip 9"], world.Got[^2..]);
        }

        if (version.StartsWith("2.9", StringComparison.Ordinal))
        {
            // 2.9 does not ask for a new client; it gets as far as step 6 and fails there.
            Assert.Equal(["step 3", "step 4", "step 6", "fail 0"], world.Got[^4..]);
        }
    }

    [Fact]
    public void WhenTheLocalListIsTheServersOnlyThePackagesWithoutAPathAreLookedAtAndNoListIsDownloaded()
    {
        using var world = Changed();
        var crc = FileHelper.GetFileCrc(world.DataPath + "ResourceList.ab");
        // Names the CRC of the list already on disk, so the update has no reason to download one.
        world.Serve("Android/version.txt", "2.4 " + crc + " " + ListVersion);
        world.Start();
        world.WaitFor("tip 2");
        world.Go();
        world.WaitFor("step 17");
        // Step 5 takes the place of steps 6 and 7, as only the paths still missing have to be
        // found.
        Assert.Equal(["step 3", "step 5", "step 17"], world.Got[^3..]);
        Assert.DoesNotContain(world.Server.Requests, r => r.Path.Contains("ResourceList", StringComparison.Ordinal));
        Assert.Equal(ResourceManager.Instance.resourceContainer!.Count, ResourceManager.Instance.packagePathProvider.Count);

        world.Lua("got = {}");
        world.Start();
        world.WaitFor("tip 2");
        world.Go();
        world.WaitFor("step 17");
        // The first run gave every package a path, so the second has nothing to look at and skips
        // step 5 too.
        Assert.Equal(["step 3", "step 17"], world.Got[^2..]);
    }

    [Fact]
    public void InReviewModeNoListIsAskedForAndTheUpdateFinishes()
    {
        using var world = Changed();
        world.Gateway("\"isShenHe\":true,");
        world.Start();
        world.WaitFor("tip 2");
        world.Go();
        // Reached within Go, because this mode sends no further request that would have to be
        // waited for.
        Assert.Equal("step 17", world.Got[^1]);
        Assert.DoesNotContain(world.Server.Requests, r => r.Path.Contains("ResourceList", StringComparison.Ordinal) || r.Path.Contains("version", StringComparison.Ordinal));
        Assert.Contains("SelfUpdateManager: ShenHe Copy", world.Logs);
    }

    [Fact]
    public void WithTooLittleMemoryTheDialogQuitsTheGameAndNoStateFollows()
    {
        using var world = Changed();
        // The largest int as the required minimum makes the memory check fail.
        StoredSettings.SetInt(SelfUpdateManager.MinMemKey, int.MaxValue);
        world.Start();
        world.WaitFor("tip 2");
        world.Go();
        Assert.Equal("bgm", world.Got[^1]);
        Assert.Equal(("T:COMMON_TIP", "T:SELFUPDATE_LOW_MEM", "T:COMMON_OK"), (world.Dialogs.Last.Title, world.Dialogs.Last.Message, world.Dialogs.Last.Ok));
    }

    [Fact]
    public void ARepairRestartsTwiceAndTheThirdRequestShowsTheGiveUpDialogAndClearsTheRepairKeys()
    {
        using var world = Changed();
        // Being offline parks the update at its first failure, so the test can set the state by
        // hand without a download running alongside.
        world.Online = false;
        world.Start();
        StoredSettings.SetInt(SelfUpdateManager.RepairKey, 1);
        StoredSettings.SetInt(SelfUpdateManager.RepairTimesKey, 1);
        world.Lua("current.State = Base.UpdateState.RestartClient");
        world.Go();
        // The restart counts the repair, from 1 to 2, and takes back the request so that it is not
        // carried out again.
        Assert.Equal(2, StoredSettings.GetInt(SelfUpdateManager.RepairTimesKey));
        Assert.Equal(0, StoredSettings.GetInt(SelfUpdateManager.RepairKey));
        Assert.Empty(world.Dialogs.Dialogs);

        StoredSettings.SetInt(SelfUpdateManager.RepairKey, 1);
        // A value other than 0, so that the final check can tell that the counter was cleared.
        StoredSettings.SetInt(SelfUpdateManager.RestartTimesKey, 4);
        // Two repairs are already counted, so this request ends in the dialog instead of another
        // restart.
        world.Go();
        Assert.Equal("T:SELFUPDATE_CAN_NOT_FIXCLIENT", world.Dialogs.Last.Message);
        Assert.Equal((0, 0, 0), (StoredSettings.GetInt(SelfUpdateManager.RepairKey), StoredSettings.GetInt(SelfUpdateManager.RepairTimesKey),
            StoredSettings.GetInt(SelfUpdateManager.RestartTimesKey)));
    }

    [Fact]
    public void AStateLuaSetsThatIsNoneFailsWithZero()
    {
        using var world = Changed();
        world.Online = false;
        world.Start();
        world.Lua("current.State = 99");
        world.Go();
        // The first failure is the missing network, the second the unknown state.
        Assert.Equal(["step 0", "fail 0", "fail 0"], world.Got);
    }
}
