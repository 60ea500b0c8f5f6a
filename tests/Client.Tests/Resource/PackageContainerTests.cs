using Base;
using QK.Resource;

namespace Client.Tests.Resource;

public class PackageContainerTests
{
    [Fact]
    public void ThePathFormIsAbsentWithoutAFileAndEmptyForZeroPackages()
    {
        using var folder = new TempFolder();
        var path = folder.File("ResourceList.ab");
        Assert.Null(ResourcePackageContainer.LoadResourcePackages(path, null, editable: false));

        new ResourcePackageContainer([], null).Save(path);
        var empty = ResourcePackageContainer.LoadResourcePackages(path, null, editable: true)!;
        Assert.Equal(0, empty.Count);
        Assert.True(empty.editable);
    }

    [Fact]
    public void ADamagedFileNamesItselfAndLeavesTheNameTableEmpty()
    {
        using var folder = new TempFolder();
        var path = folder.File("ResourceList.ab");
        File.WriteAllBytes(path, CatalogueFileTests.Save(GeneratedCatalogue.Make(4, seed: 3))[..^1]);
        var names = new Dictionary<string, SingleResource> { ["old"] = new() };

        var ex = Assert.Throws<InvalidDataException>(() => ResourcePackageContainer.LoadResourcePackages(path, names, editable: false));
        Assert.Contains(path, ex.Message);
        Assert.Empty(names);
    }

    [Fact]
    public void DuplicateKeysMakeTheLoadFail()
    {
        var bytes = CatalogueFileTests.Save(new ResourcePackageContainer([new() { Key = "aa" }, new() { Key = "bb" }], null));
        // The last record is "bb" with nothing after its key but 26 bytes of fields.
        bytes[^28] = (byte)'a';
        bytes[^27] = (byte)'a';

        var ex = Assert.Throws<InvalidDataException>(() => ResourcePackageContainer.LoadResourcePackages(new MemoryStream(bytes), null));
        Assert.Contains("twice", ex.Message);
        Assert.Throws<InvalidDataException>(() => new ResourcePackageContainer([new() { Key = "aa" }, new() { Key = "aa" }], null));
    }

    [Fact]
    public void EditableContainersKeepDependenciesByKey()
    {
        var container = new ResourcePackageContainer(CatalogueFileTests.Graph("2,4;;;;0"), null) { editable = true };
        Assert.Equal(["p2", "p4"], container.GetPackageDependency("p0")!);
        Assert.Empty(container.GetPackageDependency("p1")!);
        Assert.Null(container.GetPackageDependency("zz"));

        container.editable = false;
        Assert.Null(container.GetPackageDependency("p0"));
    }

    [Fact]
    public void SaveOfAnEditableContainerSortsByOrdinalKeyAndRecomputesPositions()
    {
        using var folder = new TempFolder();
        var path = folder.File("ResourceList.ab");
        var packages = new List<ResourcePackage> { new() { Key = "bb" }, new() { Key = "aa" }, new() { Key = "cc" }, new() { Key = "Zz" } };
        var container = new ResourcePackageContainer(packages, null) { editable = true };
        container.Assign("bb", container["bb"], ["cc", "Zz"]);
        container.Assign("cc", container["cc"], ["aa", "gone", "Zz"]);
        container.Assign("aa", null, null);

        container.Save(path);

        Assert.Equal([-1, -1, 0], container["cc"].depends!);
        var read = ResourcePackageContainer.LoadResourcePackages(path, null, editable: true)!;
        Assert.Equal(["Zz", "bb", "cc"], read.list.Select(p => p.Key));
        Assert.Equal([2, 0], read["bb"].depends!);
        Assert.Equal([0], read["cc"].depends!);
        Assert.Equal(["cc", "Zz"], read.GetPackageDependency("bb")!);
        Assert.Equal(["Zz"], read.GetPackageDependency("cc")!);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void AContainerThatIsNotEditableRefusesChangesAndSavesInListOrder()
    {
        var container = new ResourcePackageContainer(CatalogueFileTests.Graph("1;"), null);
        container.Assign("p0", null, null);
        Assert.True(container.ContainsKey("p0"));

        var read = ResourcePackageContainer.LoadResourcePackages(new MemoryStream(CatalogueFileTests.Save(container)), null);
        Assert.Equal(["p0", "p1"], read.list.Select(p => p.Key));
        Assert.Equal([1], read[0].depends!);
    }

    [Fact]
    public void AFailedSaveLeavesTheOldCatalogueWhole()
    {
        using var folder = new TempFolder();
        var path = folder.File("ResourceList.ab");
        new ResourcePackageContainer([new() { Key = "aa" }], null).Save(path);
        var before = File.ReadAllBytes(path);

        Assert.ThrowsAny<ArgumentException>(() => new ResourcePackageContainer([new() { Key = "bb", Suffix = null! }], null).Save(path));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void ASaveThatTheReaderWouldRefuseFailsBeforeWriting()
    {
        using var folder = new TempFolder();
        var path = folder.File("ResourceList.ab");
        var container = new ResourcePackageContainer(CatalogueFileTests.Graph("1;"), null) { editable = true };
        container.Save(path);
        var before = File.ReadAllBytes(path);

        container.Assign("p1", container["p1"], ["p0"]);
        Assert.Contains("cycle", Assert.Throws<InvalidDataException>(() => container.Save(path)).Message);
        container.Assign("p2", new ResourcePackage { Key = "p2", Suffix = "/x" }, null);
        container.Assign("p1", container["p1"], null);
        Assert.Contains("unsafe", Assert.Throws<InvalidDataException>(() => container.Save(path)).Message);
        Assert.Equal(before, File.ReadAllBytes(path));

        var unnamed = new ResourcePackage { Key = "p2" };
        unnamed.Resources.Add(new SingleResource { Path = null! });
        container.Assign("p2", unnamed, null);
        Assert.Contains("unsafe resource path", Assert.Throws<InvalidDataException>(() => container.Save(path)).Message);
        Assert.Throws<InvalidDataException>(() => new ResourcePackageContainer([], new ResourceL10n(["cn"], [null!], 0)).Save(path));
        Assert.Equal(before, File.ReadAllBytes(path));

        container.Assign("p2", null, null);
        container.Save(path);
        before = File.ReadAllBytes(path);
        container.editable = false;
        container.list.Add(new ResourcePackage { Key = "p0" });
        Assert.Contains("twice", Assert.Throws<InvalidDataException>(() => container.Save(path)).Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(2, ResourcePackageContainer.LoadResourcePackages(path, null, editable: false)!.Count);
    }

    [Fact]
    public void CloneCopiesPackagesAndSharesResources()
    {
        var source = GeneratedCatalogue.Make(3, seed: 5);
        source.editable = true;
        var clone = ResourcePackageContainer.Clone(source);

        Assert.False(clone.editable);
        Assert.Equal(source.l10n.languages, clone.l10n.languages);
        Assert.NotSame(source.l10n.languages, clone.l10n.languages);
        var size = source[1].Size;
        clone[1].Size = size + 1;
        Assert.Equal(size, source[1].Size);
        clone[1].Resources[0].Path = "changed";
        Assert.Equal("changed", source[1].Resources[0].Path);

        var bare = new ResourcePackageContainer([], null);
        Assert.Empty(ResourcePackageContainer.Clone(bare).l10n.languages);
    }

    [Fact]
    public void LookupsAndAssetDependencyRemoval()
    {
        var container = GeneratedCatalogue.Make(20, seed: 9);
        Assert.True(container.TryGetValue("00000a", out var package));
        Assert.Same(container[10], package);
        Assert.False(container.TryGetValue("nope", out _));
        Assert.Throws<KeyNotFoundException>(() => container["nope"]);
        Assert.Throws<ArgumentOutOfRangeException>(() => container[20]);

        container.RemoveAssetDependency();
        Assert.All(container.list.SelectMany(p => p.Resources), r => Assert.Empty(r.Depends));
    }
}
