/*
 * Checks the app package that AppPackageLayout builds by reading it back through the client's own
 * readers. WriteStreamingRoot fills a staging folder from the built packages and WriteZip then
 * packs that folder, so they run in that order. The first test compares catalogue, path maps and
 * raw package bytes with the input. The others pass package lists that cannot be laid out and
 * expect WriteStreamingRoot itself to throw, before any zip is written.
 */
using Base;
using ContentBuild;
using QK.Resource;

namespace Client.Tests.Resource;

public class AppPackageLayoutTests
{
    private static readonly BuiltPackage s_launch = new("Scenes/Launch", ResourceType.Install, [1, 2, 3, 4, 5],
        ["Assets/GameResource/Scenes/Launch.orrel"], ["Shared"]);

    private static readonly BuiltPackage s_shared = new("Shared", ResourceType.Install | ResourceType.Novice, [9, 8, 7],
        ["Assets/GameResource/Shared/Font.ttf", "Assets/GameResource/Shared/Atlas.png"], []);

    [Fact]
    public void TheAppPackageHoldsACatalogueMapsAndPackagesTheClientReads()
    {
        using var folder = new TempFolder();
        var zipPath = folder.File("app-package.zip");
        AppPackageLayout.WriteStreamingRoot(folder.File("staging"), [s_launch, s_shared]);
        AppPackageLayout.WriteZip(folder.File("staging"), zipPath);
        var zip = new AssetZip();
        zip.Init(zipPath, "");

        Assert.Equal("/GameResource/", TestZip.ReadText(zip.FindFileStream("assets/root.txt")));
        var names = new Dictionary<string, SingleResource>();
        var catalogue = ResourcePackageContainer.LoadResourcePackages(zip.FindFileStream("assets/gameresource/resourcelist.ab")!, names);
        // A scene is listed by its bare lower-case file name, while the atlas below keeps its
        // folder and loses only the Assets/GameResource/ prefix.
        var launch = names["launch.orrel"].Package!;
        Assert.Equal(AppPackageLayout.KeyOf("Scenes/Launch"), launch.Key);
        Assert.Equal((ResourceType.Install, 5, FileHelper.GetCrc(s_launch.Data)), (launch.Type, launch.Size, launch.Crc));
        // The entries of depends are indexes into the catalogue, so the single one is resolved to
        // a package before keys are compared.
        Assert.Equal(AppPackageLayout.KeyOf("Shared"), catalogue[Assert.Single(launch.depends!)].Key);
        Assert.Same(catalogue[1], names["shared/atlas.png"].Package);

        var fileName = launch.Key[..2] + "/" + launch.Key + ".ab";
        Assert.Equal("APK:" + fileName, ResourcePackage.LoadStringMap(zip.FindFileStream("assets/GameResource/ResourcePath.ab")!)![launch.Key]);
        Assert.Equal(fileName, ResourcePackage.LoadStringMap(zip.FindFileStream("assets/GameResource/paths.ab")!)![launch.Key]);

        // Only a stored entry has a data offset, so this also proves that the package was not
        // compressed.
        Assert.True(zip.TryGetDataOffset("assets/GameResource/" + fileName, out var offset));
        using var file = File.OpenRead(zipPath);
        file.Position = offset;
        var bytes = new byte[s_launch.Data.Length];
        file.ReadExactly(bytes);
        Assert.Equal(s_launch.Data, bytes);
    }

    [Theory]
    [InlineData("Missing", typeof(InvalidOperationException))]
    [InlineData("Scenes/Launch", typeof(InvalidDataException))]
    public void UnknownDependenciesAndCyclesStopTheBuild(string dependency, Type failure)
    {
        using var folder = new TempFolder();
        // Shared now depends on an unknown name, or on Scenes/Launch, which itself depends on
        // Shared and so closes a cycle of two.
        var broken = s_shared with { Dependencies = [dependency] };

        Assert.Throws(failure, () => AppPackageLayout.WriteStreamingRoot(folder.File("staging"), [s_launch, broken]));
    }

    [Fact]
    public void PackagesNamedTwiceStopTheBuild()
    {
        using var folder = new TempFolder();
        Assert.Throws<InvalidOperationException>(() => AppPackageLayout.WriteStreamingRoot(folder.File("staging"), [s_shared, s_shared]));
    }
}
