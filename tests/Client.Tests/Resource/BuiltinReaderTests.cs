/*
 * Tests the two static readers, StreamingAssetLoad over the app package and ObbAssetLoad over the
 * expansion file. Each test makes a BuiltinArchiveWorld first, which points the paths at temporary
 * folders and releases both readers. A reader opens its archive on first use and keeps that
 * result, so files must be in place before the first lookup or be followed by Release.
 */
using Engine.Core;

namespace Client.Tests.Resource;

[Collection(BuiltinArchives.Name)]
public class BuiltinReaderTests
{
    [Fact]
    public void TheAppPackageReaderFindsStreamingAssetsByNameInAnyCase()
    {
        using var world = new BuiltinArchiveWorld();

        Assert.True(StreamingAssetLoad.ExistsFile("Root.TXT"));
        Assert.Equal("/GameResource/", TestZip.ReadText(StreamingAssetLoad.GetFile("root.txt")));
        // Names are relative to the assets folder, so a name that includes the folder misses.
        Assert.False(StreamingAssetLoad.ExistsFile("assets/root.txt"));
        Assert.Equal(AppPaths.AppPackage + "!/assets", StreamingAssetLoad.StreamingAssetsPath);

        var key = world[BuiltinArchiveWorld.Installed].Key;
        var name = "GameResource/" + key[..2] + "/" + key + ".ab";
        Assert.True(StreamingAssetLoad.GetFile(name, out var path, out var offset));
        Assert.Equal(AppPaths.AppPackage, path);
        using var file = File.OpenRead(path);
        file.Position = offset;
        var bytes = new byte[3];
        file.ReadExactly(bytes);
        Assert.Equal(BuiltinArchiveWorld.Installed.Data, bytes);
        Assert.False(StreamingAssetLoad.GetFile("GameResource/none.ab", out path, out offset));
        // A miss resets both out values instead of leaving the path and offset of the earlier hit.
        Assert.Equal(("", 0L), (path, offset));
    }

    [Fact]
    public void EachFileOfTheAppPackageIsReportedUnderAssetsOnly()
    {
        using var world = new BuiltinArchiveWorld();
        // Swapping the archive works here because nothing has used the reader since the world
        // released it. Only a.txt is reported, without its assets/ prefix; lib/b.so lies outside
        // that folder.
        File.Delete(AppPaths.AppPackage);
        TestZip.Write(AppPaths.AppPackage, ("assets/a.txt", "a", true), ("lib/b.so", "b", true));

        var names = new List<string>();
        StreamingAssetLoad.EachAllFile(names.Add);
        Assert.Equal(["a.txt"], names);
    }

    [Fact]
    public void WithoutAnExpansionFileEveryLookupMissesAndAfterReleaseItIsOpenedAgain()
    {
        using var world = new BuiltinArchiveWorld();
        var obb = ObbPath.GetMainObbPath();
        Assert.Equal(world.Root + "/external/Android/obb/" + Application.PackageId + "/main." + Application.VersionCode + "."
            + Application.PackageId + ".obb", obb);

        Assert.False(ObbAssetLoad.ExistsFile("GameResource/ResourceList.ab"));
        Assert.Null(ObbAssetLoad.GetFile("GameResource/ResourceList.ab"));
        Assert.True(StreamingAssetLoad.ExistsFile("GameResource/ResourceList.ab"));

        Directory.CreateDirectory(Path.GetDirectoryName(obb)!);
        TestZip.Write(obb, ("GameResource/ResourceList.ab", "from obb", false), ("GameResource/x/", "", false));
        // The earlier miss is remembered: the file now exists, but the reader does not look for it
        // again until Release.
        Assert.False(ObbAssetLoad.ExistsFile("GameResource/ResourceList.ab"));

        ObbAssetLoad.Release();
        Assert.True(ObbAssetLoad.ExistsFile("gameresource/resourcelist.ab"));
        Assert.Equal("from obb", TestZip.ReadText(ObbAssetLoad.GetFile("GameResource/ResourceList.ab")));
        // The offset form succeeds because this entry was written uncompressed.
        Assert.True(ObbAssetLoad.GetFile("GameResource/ResourceList.ab", out var path, out _));
        Assert.Equal(obb, path);
        var names = new List<string>();
        ObbAssetLoad.EachAllFile(names.Add);
        // The folder entry is left out, and the name comes back in lower case.
        Assert.Equal(["gameresource/resourcelist.ab"], names);
    }
}
