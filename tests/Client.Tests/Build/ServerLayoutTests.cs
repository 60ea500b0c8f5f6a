using Base;
using Client.Tests.Resource;
using ContentBuild;
using QK.Resource;

namespace Client.Tests.Build;

public sealed class ServerLayoutTests
{
    [Fact]
    public void TheServerOutputHoldsEveryPackageAtItsRecordedRangeAndAsAPackedFile()
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        var server = folder.File("server");

        var code = ContentBuildCommand.Run(["--content", TestAppPackage.RepositoryContent(), "--out", folder.File("out"), "--server", server], output);

        Assert.True(code == 0, output.ToString());
        var catalogue = ResourcePackageContainer.LoadResourcePackages(folder.File("out/app/assets/GameResource/" + ResourceFileNames.Catalogue), null, editable: false)!;
        Assert.True(catalogue.Count > 0);
        for (var i = 0; i < catalogue.Count; i++)
        {
            var package = catalogue[i];
            Assert.True(package.Bigfile);
            var big = File.ReadAllBytes(Path.Combine(server, "Android", package.Rootname!));
            var data = big.AsSpan(package.Startpos, package.Endpos - package.Startpos + 1).ToArray();
            Assert.Equal(package.Crc, FileHelper.GetCrc(data));
            var unpacked = folder.File("unpacked" + i);
            using (var packed = File.OpenRead(Path.Combine(server, "Android", "packed", PackageFileNames.WithSuffix(package.Key, package.Suffix) + ".lzma")))
            {
                Assert.True(PackedFile.Unpack(packed, unpacked, new object()));
            }

            Assert.Equal(data, File.ReadAllBytes(unpacked));
        }
    }

    [Fact]
    public void PackagesFillABigFileUpToItsSizeAndALargerOneGetsItsOwn()
    {
        BuiltPackage Of(string name, int length) => new(name, ResourceType.Optional, new byte[length], [], []);

        var places = ServerLayout.Place([Of("a", 3 << 20), Of("b", 1 << 20), Of("c", 1), Of("d", 9 << 20), Of("e", 1)]);

        Assert.Equal(
            [new("big0.bin", 0, (3 << 20) - 1), new("big0.bin", 3 << 20, (4 << 20) - 1), new("big1.bin", 0, 0), new("big2.bin", 0, (9 << 20) - 1), new BigFilePlace("big3.bin", 0, 0)],
            places);
    }
}
