/*
 * Drives the self-update through the branch where the version file asks for client 3, which ends
 * in a new installation package instead of new resource packages. Each test sets up a fake server
 * and data folder in an UpdateWorld, runs the update to tip 13 for a full package or tip 11 for a
 * patch, then reads the recorded steps, tips and failures from Got. The order matters: server
 * files, faults and hooks are set before the step that uses them, and tip 2 must have been seen
 * before Go carries the update on.
 */
using System.Security.Cryptography;
using Base;
using DevServers;
using Engine.Core;
using Engine.Native;

namespace Client.Tests.Update;

[Collection(nameof(Download.DownloadTuning))]
public sealed class NewClientTests
{
    /// <summary>
    /// Members without braces, so the same text can be spliced into both the gateway configuration
    /// and the patch list; the update finds its channel entry because the two agree.
    /// </summary>
    private const string Channel = "\"sdk\":\"s\",\"platform\":\"p\",\"source\":\"src\"";

    /// <summary>
    /// Random content means the MD5 differs from run to run, so the tests compute it with Md5
    /// rather than naming one.
    /// </summary>
    private static readonly byte[] s_package = RandomNumberGenerator.GetBytes(40_000);

    private static string Md5(byte[] data) => FileHelper.GetMd5(data);

    /// <summary>A server whose version file asks for client 3, with the package "patch/_demo.apk" and the given patch list.</summary>
    private static UpdateWorld NewClient(string patchList)
    {
        var world = new UpdateWorld([], []);
        world.Serve("Android/version.txt", "3.0 12345 3.0.1");
        // The members end with a comma because Gateway puts further ones after them.
        world.Gateway("\"updateInGame\":true," + Channel + ",\"channelName\":\"c\",\"versionUrl\":\"" + world.Server.BaseUrl + "get\",");
        world.Serve("patch/_demo.apk", s_package);
        world.Serve("patch/patchs.txt", patchList);
        return world;
    }

    /// <summary>
    /// With patchs left empty only the full package can be chosen; size_all is 1234 although the
    /// served package has 40,000 bytes, which shows where a displayed size comes from.
    /// </summary>
    private static string FullList(string md5) =>
        "{\"newVersion\":\"3.0\",\"channels\":[{" + Channel + ",\"md5_all\":\"" + md5 + "\",\"size_all\":1234,\"patchs\":[]}]}";

    private static void ToState10Tip(UpdateWorld world, string tip)
    {
        world.Start();
        world.WaitFor("tip 2");
        world.Go();
        world.WaitFor(tip);
    }

    [Fact]
    public void AVerifiedPackageIsInstalledTheDesktopRefusesItWithZeroAndTheNextStartGoesStraightToTheInstallation()
    {
        using var world = NewClient(FullList(Md5(s_package)));
        // A leftover package of another version, which has to be gone by the time tip 13 appears.
        File.WriteAllBytes(world.Writable + "2_game.apk", [1]);
        ToState10Tip(world, "tip 13");
        Assert.False(File.Exists(world.Writable + "2_game.apk"));
        Assert.Equal(["step 3", "step 4", "step 10", "tip 13"], world.Got[^4..]);
        // The size comes from size_all in the list, not from the 40,000 bytes served.
        Assert.Equal("1234", world.Lua("return current.arg[0]"));
        Assert.False(File.Exists(world.Writable + "patchs.txt"));

        world.Go();
        world.WaitFor("fail 0");
        Assert.Equal(["tip 13", "step 14", "fail 0"], world.Got[^3..]);
        Assert.Equal(s_package, File.ReadAllBytes(world.Writable + "3_game.apk"));
        Assert.Contains(world.Warnings, w => w.StartsWith("InstallApk: no package installer", StringComparison.Ordinal));
        Assert.Equal("1", world.Lua("return progress.max"));

        // The failure handler of the first start stays registered beside the second's.
        world.Lua("got = {}");
        // No WaitFor follows, since the verified 3_game.apk left by the first run lets Start reach
        // step 14 within the call, without a network check or a tip.
        world.Start();
        Assert.Equal(["step 14", "fail 0", "fail 0"], world.Got);
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("no md5")]
    public void APackageThatDoesNotMatchThePatchListIsDeletedUninstalledAndTheDownloadPageOpened(string fault)
    {
        using var world = NewClient(FullList(fault == "no md5" ? "not an md5" : Md5(s_package)));
        // Both cases get the damaged byte at offset 100; with "no md5" the list holds a value that
        // even an intact package could not match.
        world.Server.SetFault("/patch/_demo.apk", new ContentFault { CorruptAt = 100 });
        ToState10Tip(world, "tip 13");
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;

        world.Go();
        world.WaitFor("tip 9");
        // The pattern ends in a star so that a partial download with a suffix after .apk would be
        // found too.
        Assert.Empty(Directory.GetFiles(world.Writable, "*.apk*"));
        Assert.DoesNotContain(world.Warnings, w => w.StartsWith("InstallApk", StringComparison.Ordinal));
        // The address is versionUrl with sdk, platform and channelName from the gateway
        // configuration as its query.
        Assert.Equal([world.Server.BaseUrl + "get?sdk=s&platform=p&channel=c"], opened);
    }

    /// <summary>
    /// The wrong patcher also returns 0, yet ends in fail 100: a patcher's success does not count
    /// until the package it wrote has the list's md5_all.
    /// </summary>
    [Theory]
    [InlineData("stand-in", "fail -1")]
    [InlineData("right", "fail 0")]
    [InlineData("wrong", "fail 100")]
    public void APatchFromThisClientIsFetchedAndItsPackageKeptOnlyWithTheListsMd5(string patcher, string outcome)
    {
        using var world = NewClient(string.Empty);
        var installed = Md5(File.ReadAllBytes(AppPaths.AppPackage));
        // Both patches carry the installed package's MD5, so only oldVersion tells them apart, and
        // the expected size 77 belongs to the 2.405 entry. The list needs that MD5, so it is
        // served after NewClient, over the one given there.
        world.Serve("patch/patchs.txt", "{\"newVersion\":\"3\",\"channels\":[{" + Channel + ",\"md5_all\":\"" + Md5(s_package) + "\",\"size_all\":1234,"
            + "\"patchs\":[{\"oldVersion\":\"2.42\",\"patch_all\":\"old.patch\",\"oldmd5_all\":\"" + installed + "\",\"size_all\":7},"
            + "{\"oldVersion\":\"2.405\",\"patch_all\":\"p.patch\",\"oldmd5_all\":\"" + installed + "\",\"size_all\":77}]}]}");
        world.Serve("patch/p.patch", [5, 6, 7]);
        string? patchSeen = null;
        if (patcher != "stand-in")
        {
            NativePatch.Patcher = (old, output, patch) =>
            {
                patchSeen = patch;
                File.WriteAllBytes(output, patcher == "right" ? s_package : [1, 2]);
                return 0;
            };
        }

        ToState10Tip(world, "tip 11");
        Assert.Equal("77", world.Lua("return current.arg[0]"));
        world.Go();
        world.WaitFor(outcome);

        Assert.Equal(patcher == "right", File.Exists(world.Writable + "3_game.apk"));
        // The patch file is removed whatever the outcome, even when the package made from it is
        // kept.
        Assert.Empty(Directory.GetFiles(world.Writable, "*.patch*"));
        Assert.Equal(patcher == "stand-in", patchSeen == null);
        Assert.Equal(["tip 11", "step 12"], world.Got.Where(g => g is "tip 11" or "step 12"));
    }

    /// <summary>
    /// A list whose newVersion differs from the version file's 3.0, or cannot be read, yields
    /// 50000, which is none of its sizes. "3" and "3.0" count as the same version.
    /// </summary>
    [Theory]
    [InlineData(false, "3.0", "tip 13 1234")]
    [InlineData(true, "3.0", "tip 13 4321")]
    [InlineData(false, "4.0", "tip 13 50000")]
    [InlineData(false, "three", "tip 13 50000")]
    [InlineData(false, "{broken", "tip 13 50000")]
    [InlineData(true, "3", "tip 11 44")]
    public void ThePatchListGivesTheSizeOfWhatIsDownloadedForAFullOrAMiniBuild(bool mini, string newVersion, string outcome)
    {
        using var built = new UpdateWorld([], [], miniBuild: mini);
        built.Serve("Android/version.txt", "3.0 12345 3.0.1");
        built.Gateway("\"updateInGame\":true," + Channel + ",");
        var installed = Md5(File.ReadAllBytes(AppPaths.AppPackage));
        // Only oldmd5_mini matches the installed package, so a mini build has to pick size_mini,
        // 44, and not size_all, 33.
        var patch = "{\"oldVersion\":\"2.4\",\"patch_all\":\"full.patch\",\"oldmd5_all\":\"0\",\"size_all\":33,"
            + "\"patch_mini\":\"mini.patch\",\"oldmd5_mini\":\"" + installed + "\",\"size_mini\":44}";
        // A row that starts with a brace is served as the whole list; the others become its
        // newVersion, and only "3" brings the patch along.
        built.Serve("patch/patchs.txt", newVersion.StartsWith('{') ? newVersion
            : "{\"newVersion\":\"" + newVersion + "\",\"channels\":[{" + Channel + ",\"md5_all\":\"" + Md5([1]) + "\",\"size_all\":1234,"
                + "\"md5_mini\":\"" + Md5([2]) + "\",\"size_mini\":4321,\"patchs\":[" + (newVersion == "3" ? patch : string.Empty) + "]}]}");

        built.Start();
        built.WaitFor("tip 2");
        built.Go();
        // Both tips are six characters long, so "tip 13 1234" splits into "tip 13" to wait for and
        // 1234 to compare.
        var tip = outcome[..6];
        built.WaitFor(tip);
        Assert.Equal(outcome, tip + " " + built.Lua("return current.arg[0]"));
    }
}
