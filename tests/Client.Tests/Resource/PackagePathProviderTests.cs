using Base;
using Engine.Core;
using QK.Resource;

namespace Client.Tests.Resource;

[Collection(BuiltinArchives.Name)]
public class PackagePathProviderTests
{
    private const string Wrote = "PackagePathProvider: optional paths wrote";

    [Fact]
    public void FirstStartMakesAMapOfOnlyTheStreamingPathAndServesInstalledPackagesFromTheAppPackage()
    {
        using var world = new BuiltinArchiveWorld();
        var provider = world.NewProvider();
        provider.Init(BuiltinArchiveWorld.StreamingPath, world.DataPath);

        try
        {
            Assert.Equal(0, provider.Count);
            var streamingAssets = AppPaths.AppPackage + "!/assets";
            Assert.Equal(new Dictionary<string, string> { ["streamingPath"] = streamingAssets }, ResourcePackage.LoadStringMap(world.MapPath));
            Assert.Null(provider.GetPackagePath(world[BuiltinArchiveWorld.Plain]));
            var installed = world[BuiltinArchiveWorld.Installed];
            var fileName = installed.Key[..2] + "/" + installed.Key + ".ab";
            Assert.Equal(streamingAssets + "/GameResource/" + fileName, provider.GetPackagePath(installed));
            Assert.Equal(provider.GetPackagePath(installed), provider.GetBuiltinPackagePath(installed));
            Assert.Equal(world.DataPath + fileName, provider.ComposeDownloadPackagePath(installed));
        }
        finally
        {
            provider.Tini();
        }
    }

    [Fact]
    public void ADownloadedPathIsPreferredAndKeptAcrossStartsWithTheSameStreamingPath()
    {
        using var world = new BuiltinArchiveWorld();
        var installed = world[BuiltinArchiveWorld.Installed];
        ResourcePackage.SaveStringMap(world.MapPath, new Dictionary<string, string>
        {
            ["streamingPath"] = AppPaths.AppPackage + "!/assets",
            [installed.Key] = "/downloaded/" + installed.Key,
        });
        var provider = world.NewProvider();
        provider.Init(BuiltinArchiveWorld.StreamingPath, world.DataPath);
        provider.Tini();

        Assert.Equal(1, provider.Count);
        Assert.Equal("/downloaded/" + installed.Key, provider.GetPackagePath(installed));
        provider.SetPackagePath("other", "/x");
        Assert.Equal(2, provider.Count);
    }

    [Fact]
    public void AMapWrittenUnderAnotherStreamingPathStartsOver()
    {
        using var world = new BuiltinArchiveWorld();
        ResourcePackage.SaveStringMap(world.MapPath, new Dictionary<string, string> { ["streamingPath"] = "/old.zip!/assets", ["k1"] = "/a" });
        using var log = new LogCapture("reset resource paths");
        var provider = world.NewProvider();
        provider.Init(BuiltinArchiveWorld.StreamingPath, world.DataPath);
        provider.Tini();

        Assert.Equal(0, provider.Count);
        Assert.Equal(["streamingPath"], ResourcePackage.LoadStringMap(world.MapPath)!.Keys);
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABackupReplacesAMissingOrDamagedMapAndIsRemovedAfter(bool damagedMain)
    {
        using var world = new BuiltinArchiveWorld();
        var backup = new Dictionary<string, string> { ["streamingPath"] = AppPaths.AppPackage + "!/assets", ["k1"] = "/a" };
        ResourcePackage.SaveStringMap(world.MapPath + ".ab", backup);
        if (damagedMain)
        {
            File.WriteAllBytes(world.MapPath, [9, 0, 0, 0, 1]);
        }

        var provider = world.NewProvider();
        provider.Init(BuiltinArchiveWorld.StreamingPath, world.DataPath);
        provider.Tini();

        Assert.Equal(1, provider.Count);
        Assert.Equal(backup, ResourcePackage.LoadStringMap(world.MapPath));
        Assert.False(File.Exists(world.MapPath + ".ab"));
    }

    [Fact]
    public void ADamagedBackupGivesTheEmptyMap()
    {
        using var world = new BuiltinArchiveWorld();
        File.WriteAllBytes(world.MapPath + ".ab", [1, 0]);
        var provider = world.NewProvider();
        provider.Init(BuiltinArchiveWorld.StreamingPath, world.DataPath);
        provider.Tini();

        Assert.Equal(0, provider.Count);
        Assert.Equal(["streamingPath"], ResourcePackage.LoadStringMap(world.MapPath)!.Keys);
    }

    [Fact]
    public void OptionalPathsOfTheLastRunAreMergedIntoTheMapAndTheFileRemoved()
    {
        using var world = new BuiltinArchiveWorld();
        var optional = world[BuiltinArchiveWorld.Optional];
        ResourcePackage.SaveStringSet(world.OptionalPath, [optional.Key, "b0b0b0b0"]);
        using var log = new LogCapture("b0b0b0b0");
        var provider = world.NewProvider();
        provider.Init(BuiltinArchiveWorld.StreamingPath, world.DataPath);
        provider.Tini();

        var expected = world.DataPath + optional.Key[..2] + "/" + optional.Key + ".ab";
        Assert.Equal(expected, provider.GetPackagePath(optional));
        Assert.Equal(expected, ResourcePackage.LoadStringMap(world.MapPath)![optional.Key]);
        Assert.Equal(["can't find package of b0b0b0b0"], log.Texts(LogKind.Warning));
        Assert.False(File.Exists(world.OptionalPath));
    }

    [Fact]
    public void OptionalPathsSurviveAMapThatCannotBeSaved()
    {
        using var world = new BuiltinArchiveWorld();
        var optional = world[BuiltinArchiveWorld.Optional];
        ResourcePackage.SaveStringSet(world.OptionalPath, [optional.Key]);
        Directory.CreateDirectory(world.MapPath);
        var provider = world.NewProvider();
        provider.Init(BuiltinArchiveWorld.StreamingPath, world.DataPath);
        provider.Tini();

        Assert.NotNull(provider.GetPackagePath(optional));
        Assert.True(File.Exists(world.OptionalPath));
    }

    [Fact]
    public void TheWriterRecordsEachNewOptionalPackageOnceAndIsJoinedOnTini()
    {
        using var world = new BuiltinArchiveWorld();
        using var log = new LogCapture("PackagePathProvider");
        var provider = world.NewProvider();
        provider.Init(BuiltinArchiveWorld.StreamingPath, world.DataPath);
        var optional = world[BuiltinArchiveWorld.Optional];

        provider.UpdateOptionalPackage(optional);
        provider.UpdateOptionalPackage(optional);
        provider.UpdateOptionalPackage(world[BuiltinArchiveWorld.VitalOnly]);
        provider.UpdateOptionalPackage(null);
        provider.Tini();

        var texts = log.Lines.Select(l => l.Text).ToList();
        Assert.Single(texts, t => t.Contains(Wrote));
        Assert.EndsWith("PackagePathProvider: thread exited</b>", texts[^1]);
        Assert.Contains(texts, t => t.Contains("not optional " + world[BuiltinArchiveWorld.VitalOnly].Key + " Vital"));
        Assert.Contains(texts, t => t.Contains("UpdateOptionalPackage: null"));
        Assert.Equal([optional.Key], ResourcePackage.LoadStringSet(world.OptionalPath));

        provider.Init(BuiltinArchiveWorld.StreamingPath, world.DataPath);
        provider.Tini();
        Assert.False(File.Exists(world.OptionalPath));
        Assert.Equal(world.DataPath + optional.Key[..2] + "/" + optional.Key + ".ab", provider.GetPackagePath(optional));
    }

    [Fact]
    public void BuiltInMapPrefixesBecomePathsInsideTheArchives()
    {
        using var world = new BuiltinArchiveWorld();
        File.Delete(AppPaths.AppPackage);
        using (var staging = new TempFolder())
        {
            Directory.CreateDirectory(staging.File("assets/GameResource"));
            ResourcePackage.SaveStringMap(staging.File("assets/GameResource/ResourcePath.ab"), new Dictionary<string, string>
            {
                ["obb1"] = "OBB:x/3f/3fa81c.ab",
                ["apk1"] = "APK:ap/apk1.ab",
                ["bnk1"] = "BANK:Audio/Master.bank",
                ["raw1"] = "/plain/path.ab",
            });
            ContentBuild.AppPackageLayout.WriteZip(staging.Path, AppPaths.AppPackage);
        }

        var provider = world.NewProvider();
        provider.Init(BuiltinArchiveWorld.StreamingPath, world.DataPath);
        provider.Tini();

        string? Builtin(string key) => provider.GetBuiltinPackagePath(new ResourcePackage { Key = key });
        var streamingAssets = AppPaths.AppPackage + "!/assets";
        Assert.Equal(ObbPath.GetMainObbPath() + "!/GameResource/x/3f/3fa81c.ab", Builtin("obb1"));
        Assert.Equal(streamingAssets + "/GameResource/ap/apk1.ab", Builtin("apk1"));
        Assert.Equal(streamingAssets + "/GameResource/Audio/Master.bank", Builtin("bnk1"));
        Assert.Equal("/plain/path.ab", Builtin("raw1"));
    }

    [Fact]
    public void WithoutABuiltInMapNoBuiltInPathIsKnown()
    {
        using var world = new BuiltinArchiveWorld();
        File.Delete(AppPaths.AppPackage);
        TestZip.Write(AppPaths.AppPackage, ("assets/root.txt", "/GameResource/", false));
        var provider = world.NewProvider();
        provider.Init(BuiltinArchiveWorld.StreamingPath, world.DataPath);
        provider.Tini();

        Assert.Null(provider.GetPackagePath(world[BuiltinArchiveWorld.Installed]));
    }

    [Theory]
    [InlineData("../../etc", "")]
    [InlineData("ab12", "/../../x")]
    public void UnsafeNamesHaveNoFileName(string key, string suffix)
    {
        using var world = new BuiltinArchiveWorld();
        var package = new ResourcePackage { Key = key, Suffix = suffix };

        Assert.Null(world.NewProvider().ComposePackageFileName(package));
        Assert.Null(world.NewProvider().ComposeDownloadPackagePath(package));
        Assert.Null(new EditorPackagePathProvider(() => null, isPatchTest: false).GetPackagePath(package));
    }
}
