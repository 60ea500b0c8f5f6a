using Base;
using QK.Resource;

namespace Client.Tests.Resource;

public class CatalogueFileTests
{
    private const string OnePackageHex =
        "FF FF FF FF 00 00 00 00 00 00 00 00 00 00 00 00 01 00 00 00 04 61 62 31 32 01 00 00 00 00 00 00 00 00 00 00 " +
        "00 00 00 00 00 00 00 01 00 00 00 00 00 00 00 00 19 41 73 73 65 74 73 2F 47 61 6D 65 52 65 73 6F 75 72 63 65 " +
        "2F 61 2E 70 6E 67 00 00 00 00 00 00 00 00";

    [Fact]
    public void VersionedCataloguesAreWrittenByteForByte()
    {
        Assert.Equal(Hex("FF FF FF FF 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00"), Save(new ResourcePackageContainer([], null)));

        var package = new ResourcePackage { Key = "ab12", Type = ResourceType.Install };
        package.Resources.Add(new SingleResource { Path = "Assets/GameResource/a.png" });
        var bytes = Save(new ResourcePackageContainer([package], null));
        Assert.Equal(86, bytes.Length);
        Assert.Equal(Hex(OnePackageHex), bytes);

        var names = new Dictionary<string, SingleResource>();
        var read = ResourcePackageContainer.LoadResourcePackages(new MemoryStream(bytes), names);
        Assert.Equal("ab12", read[0].Key);
        Assert.Same(read[0], names["a.png"].Package);
    }

    [Fact]
    public void OlderFormAndOtherNegativeVersionsCarryNoLanguageFields()
    {
        var empty = ResourcePackageContainer.LoadResourcePackages(new MemoryStream(Hex("00 00 00 00")), null);
        Assert.Equal(0, empty.Count);
        Assert.Empty(empty.l10n.languages);
        Assert.Empty(empty.l10n.affixes);
        Assert.Equal(0u, empty.l10n.crc);

        foreach (var header in new[] { 1, -2 })
        {
            using var stream = new MemoryStream();
            var w = new BinaryWriter(stream);
            w.Write(header);
            if (header < 0)
            {
                w.Write(1);
            }

            w.Write("cd34"); w.Write(8u | 16u); w.Write(0xDEADBEEFu); w.Write(1234); w.Write(".bytes");
            w.Write(true); w.Write(10); w.Write(1243); w.Write("big0");
            w.Write(1); w.Write("Assets/GameResource/Scenes/Home.orrel"); w.Write(1); w.Write("Assets/GameResource/x.mat");
            w.Write(0);
            var names = new Dictionary<string, SingleResource>();
            var container = ResourcePackageContainer.LoadResourcePackages(new MemoryStream(stream.ToArray()), names);

            var package = Assert.Single(container.list);
            Assert.Equal(("cd34", ResourceType.Optional | ResourceType.Optional1, 0u, 0xDEADBEEFu, 1234, ".bytes"),
                (package.Key, package.Type, package.l10nMask, package.Crc, package.Size, package.Suffix));
            Assert.Equal((true, 10, 1243, "big0"), (package.Bigfile, package.Startpos, package.Endpos, package.Rootname));
            Assert.Null(package.depends);
            var resource = Assert.Single(package.Resources);
            Assert.Equal(["Assets/GameResource/x.mat"], resource.Depends);
            Assert.Same(resource, names["home.orrel"]);
            Assert.Empty(container.l10n.languages);
        }
    }

    [Fact]
    public void ACatalogueOfTenThousandPackagesRoundTrips()
    {
        var source = GeneratedCatalogue.Make(10_000, seed: 7);
        var bytes = Save(source);
        var names = new Dictionary<string, SingleResource>();
        var read = ResourcePackageContainer.LoadResourcePackages(new MemoryStream(bytes), names);

        Assert.Equal(source.l10n.languages, read.l10n.languages);
        Assert.Equal(source.l10n.affixes, read.l10n.affixes);
        Assert.Equal(source.l10n.crc, read.l10n.crc);
        Assert.Equal(source.Count, read.Count);
        for (var i = 0; i < source.Count; i++)
        {
            AssertSamePackage(source[i], read[i]);
            Assert.All(read[i].Resources, r => Assert.Same(read[i], r.Package));
        }

        Assert.Equal(source.list.Sum(p => p.Resources.Count), names.Count);
        Assert.Equal(bytes, Save(read));
    }

    [Fact]
    public void ACatalogueCutAtAnyByteFailsWholeAndLeavesNoNames()
    {
        var bytes = Save(GeneratedCatalogue.Make(3, seed: 1));
        var names = new Dictionary<string, SingleResource> { ["stale"] = new() };
        for (var length = 0; length < bytes.Length; length++)
        {
            var cut = new MemoryStream(bytes, 0, length);
            Assert.Throws<InvalidDataException>(() => ResourcePackageContainer.LoadResourcePackages(cut, names));
            Assert.Empty(names);
        }

        Assert.Equal(3, ResourcePackageContainer.LoadResourcePackages(new MemoryStream(bytes), names).Count);
    }

    [Fact]
    public void AbsentAndEmptyDependenciesAndPlainFilesReadBackAsAbsent()
    {
        var a = new ResourcePackage { Key = "aa", depends = null, Startpos = 5, Endpos = 9, Rootname = "ignored" };
        var b = new ResourcePackage { Key = "bb", depends = [] };
        var read = ResourcePackageContainer.LoadResourcePackages(new MemoryStream(Save(new ResourcePackageContainer([a, b], null))), null);

        Assert.All(read.list, p => Assert.Null(p.depends));
        Assert.Equal((0, 0, (string?)null), (read[0].Startpos, read[0].Endpos, read[0].Rootname));
    }

    [Theory]
    [InlineData("Assets/GameResource/UI/Icon.png", "ui/icon.png")]
    [InlineData("Other/Data.bytes", "other/data.bytes")]
    [InlineData("Assets/GameResource/Scenes/Home.orrel", "home.orrel")]
    [InlineData("Home.orrel", "home.orrel")]
    public void NameTableKeys(string path, string key) => Assert.Equal(key, ResourcePackage.NameKey(path));

    [Fact]
    public void LaterResourcesReplaceEarlierOnesUnderTheSameKey()
    {
        var a = new ResourcePackage { Key = "aa" };
        a.Resources.Add(new SingleResource { Path = "Assets/GameResource/X.png" });
        var b = new ResourcePackage { Key = "bb" };
        b.Resources.Add(new SingleResource { Path = "x.PNG" });
        var names = new Dictionary<string, SingleResource>();
        ResourcePackageContainer.LoadResourcePackages(new MemoryStream(Save(new ResourcePackageContainer([a, b], null))), names);

        Assert.Equal("bb", Assert.Single(names).Value.Package!.Key);
    }

    public static TheoryData<string, string, string> UnsafePackageNames => new()
    {
        { "../x", "", "" },
        { "a/b", "", "" },
        { "/abs", "", "" },
        { "a\\b", "", "" },
        { "x", "", "" },
        { "ab:c", "", "" },
        { "ab12", "/../../x", "" },
        { "ab12", ".a/b", "" },
        { "ab12", "", "../big" },
        { "ab12", "", "dir/big" },
        { "ab12", "", "C:big" },
        { new string('k', 249), "", "" },
        { new string('k', 246), ".bytes", "" },
        { "ab12", "", new string('b', 252) },
    };

    [Theory]
    [MemberData(nameof(UnsafePackageNames))]
    public void UnsafePackageNamesMakeTheCatalogueInvalidToReadAndToSave(string key, string suffix, string rootname)
    {
        var package = new ResourcePackage { Key = key, Suffix = suffix, Bigfile = rootname.Length > 0, Rootname = rootname };
        var container = new ResourcePackageContainer([package], null);
        var bytes = Unchecked(container);

        var ex = Assert.Throws<InvalidDataException>(() => ResourcePackageContainer.LoadResourcePackages(new MemoryStream(bytes), null));
        Assert.Contains("unsafe", ex.Message);
        Assert.Contains("unsafe", Assert.Throws<InvalidDataException>(() => Save(container)).Message);
    }

    [Theory]
    [InlineData("0;;")]
    [InlineData("1;2;0")]
    [InlineData(";2;1")]
    [InlineData("-1,1;9,0;")]
    public void DependencyCyclesMakeTheCatalogueInvalidToReadAndToSave(string graph)
    {
        var container = new ResourcePackageContainer(Graph(graph), null);
        var bytes = Unchecked(container);

        var ex = Assert.Throws<InvalidDataException>(() => ResourcePackageContainer.LoadResourcePackages(new MemoryStream(bytes), null));
        Assert.Contains("cycle", ex.Message);
        Assert.Contains("cycle", Assert.Throws<InvalidDataException>(() => Save(container)).Message);
    }

    [Theory]
    [InlineData("2,7;;;;", "2", "7")]
    [InlineData("5;;", "", "5")]
    [InlineData("-1,1;;", "1", "-1")]
    [InlineData("7,-1,3,3;;;1;", "3,3", "7 -1")]
    public void ADownloadedCatalogueDropsDependencyPositionsOutsideItsPackagesAndKeepsTheRest(string graph, string kept, string dropped)
    {
        using var folder = new TempFolder();
        var path = folder.File("ResourceList.ab");
        var packages = Graph(graph);
        packages.ForEach(p => p.Resources.Add(new SingleResource { Path = "Assets/GameResource/" + p.Key + ".png" }));
        new ResourcePackageContainer(packages, null).Save(path);
        using var log = new LogCapture(path);

        var names = new Dictionary<string, SingleResource>();
        var loaded = ResourcePackageContainer.LoadResourcePackages(path, names, editable: false)!;
        var editable = ResourcePackageContainer.LoadResourcePackages(path, null, editable: true)!;

        var positions = kept.Length == 0 ? null : kept.Split(',').Select(int.Parse).ToArray();
        Assert.Equal(positions, loaded[0].depends);
        Assert.Equal(positions?.Select(p => "p" + p) ?? [], editable.GetPackageDependency("p0")!);
        Assert.Equal(packages.Count, names.Count);
        Assert.Equal(packages.Skip(1).Select(p => p.depends), loaded.list.Skip(1).Select(p => p.depends));
        foreach (var position in dropped.Split(' '))
        {
            Assert.Contains(log.Texts(Engine.Core.LogKind.Warning), w => w.Contains("package p0 depends on position " + position + ","));
        }
    }

    [Fact]
    public void ADiamondOfDependenciesIsNoCycle()
    {
        var bytes = Save(new ResourcePackageContainer(Graph("1,2;3;3;"), null));

        Assert.Equal([1, 2], ResourcePackageContainer.LoadResourcePackages(new MemoryStream(bytes), null)[0].depends!);
    }

    [Fact]
    public void NameTableKeysIgnoreTheCurrentCulture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal("ui/icon.png", ResourcePackage.NameKey("Assets/GameResource/UI/ICON.png"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    public static TheoryData<string, bool> UnsafeResourcePaths => new()
    {
        { "/abs/a.png", false },
        { "../a.png", false },
        { "Assets/GameResource/../../a.png", true },
        { "Assets/..", false },
        { "Assets\\GameResource\\a.png", true },
        { "Assets/a.png\0.txt", false },
        { "Assets/" + new string('x', 252), true },
        { "Assets/" + string.Concat(Enumerable.Repeat("图", 84)), false },
    };

    [Theory]
    [MemberData(nameof(UnsafeResourcePaths))]
    public void ResourcePathsThatCouldLeaveTheirFolderMakeTheCatalogueInvalidToReadAndToSave(string path, bool asDependency)
    {
        var resource = new SingleResource { Path = asDependency ? "Assets/GameResource/a.prefab" : path };
        if (asDependency)
        {
            resource.Depends.Add(path);
        }

        var package = new ResourcePackage { Key = "ab12" };
        package.Resources.Add(resource);
        var container = new ResourcePackageContainer([package], null);
        var names = new Dictionary<string, SingleResource>();

        var ex = Assert.Throws<InvalidDataException>(() => ResourcePackageContainer.LoadResourcePackages(new MemoryStream(Unchecked(container)), names));
        Assert.Contains("unsafe resource path", ex.Message);
        Assert.DoesNotContain('\0', ex.Message);
        Assert.Empty(names);
        Assert.Contains("unsafe resource path", Assert.Throws<InvalidDataException>(() => Save(container)).Message);
    }

    [Fact]
    public void NamesAndPathsAsLongAsAFileNameMayBeRoundTrip()
    {
        var package = new ResourcePackage { Key = new string('k', 248), Bigfile = true, Rootname = new string('b', 251) };
        var longest = "Assets/GameResource/" + string.Concat(Enumerable.Repeat("图", 82)) + ".png";
        package.Resources.Add(new SingleResource { Path = longest });
        package.Resources.Add(new SingleResource { Path = "Assets/GameResource/UI/a..b.png" });
        package.Resources[1].Depends.Add(longest);
        var container = new ResourcePackageContainer([package], null);

        var read = ResourcePackageContainer.LoadResourcePackages(new MemoryStream(Save(container)), null);

        AssertSamePackage(package, read[0]);
    }

    [Fact]
    public void NegativeCountsFailExceptThePackageCount()
    {
        Assert.Equal(0, ResourcePackageContainer.LoadResourcePackages(new MemoryStream(Hex("FE FF FF FF FF FF FF FF")), null).Count);

        var package = new ResourcePackage { Key = "ab12" };
        package.Resources.Add(new SingleResource { Path = "p" });
        var bytes = Save(new ResourcePackageContainer([package], null));
        // The language and affix counts, the package's dependency count (the last int32), the resource's dependency
        // count before it and the resource count before the resource's 7 bytes.
        foreach (var offset in new[] { 4, 8, bytes.Length - 4, bytes.Length - 8, bytes.Length - 8 - 7 - 4 })
        {
            var damaged = (byte[])bytes.Clone();
            BitConverter.GetBytes(-3).CopyTo(damaged, offset);
            var ex = Assert.Throws<InvalidDataException>(() => ResourcePackageContainer.LoadResourcePackages(new MemoryStream(damaged), null));
            Assert.Contains("negative", ex.Message);
        }
    }

    [Fact]
    public void HugeCountsFailBeforeAnythingIsSizedFromThem()
    {
        var bytes = Save(new ResourcePackageContainer([new ResourcePackage { Key = "ab12" }], null));
        BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, bytes.Length - 4);
        Assert.Throws<InvalidDataException>(() => ResourcePackageContainer.LoadResourcePackages(new MemoryStream(bytes), null));

        BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, 16);
        Assert.Throws<InvalidDataException>(() => ResourcePackageContainer.LoadResourcePackages(new MemoryStream(bytes), null));
    }

    [Fact]
    public void LanguageFieldsMustPointIntoTheTable()
    {
        var table = new ResourceL10n(["cn", "en"], ["_{0}"], 0);
        var good = new ResourcePackage { Key = "ab12" };
        good.Resources.Add(new SingleResource { Path = "a.png", l10nBits = 2, l10nPos = 1, l10Affix = 0 });
        Assert.Single(ResourcePackageContainer.LoadResourcePackages(new MemoryStream(Save(new ResourcePackageContainer([good], table))), null).list);

        foreach (var bad in new[] { new SingleResource { Path = "a.png", l10nBits = 2, l10nPos = 6 }, new SingleResource { Path = "a", l10nBits = 1, l10Affix = 1 } })
        {
            var package = new ResourcePackage { Key = "ab12" };
            package.Resources.Add(bad);
            var container = new ResourcePackageContainer([package], table);
            Assert.Throws<InvalidDataException>(() => ResourcePackageContainer.LoadResourcePackages(new MemoryStream(Unchecked(container)), null));
            Assert.Throws<InvalidDataException>(() => Save(container));
        }

        var broken = new ResourcePackageContainer([], new ResourceL10n(["cn"], ["_{1}"], 0));
        Assert.Throws<InvalidDataException>(() => ResourcePackageContainer.LoadResourcePackages(new MemoryStream(Unchecked(broken)), null));
        Assert.Throws<InvalidDataException>(() => Save(broken));
    }

    [Theory]
    [InlineData("_{0}", true)]
    [InlineData("/{0}/", true)]
    [InlineData("{{{0}}}{0}", true)]
    [InlineData("{000 , -12 :x}", true)]
    [InlineData("{0,255}", true)]
    [InlineData("{0,256}", false)]
    [InlineData("{0,9999999}", false)]
    [InlineData("{1}", false)]
    [InlineData("{0", false)]
    [InlineData("a}", false)]
    [InlineData("{ 0}", false)]
    [InlineData("{0:{}", false)]
    public void LanguageAffixesAreCheckedByTheirTextNotByTheNumbersInThem(string affix, bool accepted)
    {
        var table = new ResourceL10n(["cn"], [.. Enumerable.Repeat(affix, 50)], 0);
        var bytes = Unchecked(new ResourcePackageContainer([], table));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Record.Exception(() => ResourcePackageContainer.LoadResourcePackages(new MemoryStream(bytes), null));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(accepted, refused is null);
        Assert.True(allocated < 1 << 20, $"checking {bytes.Length} bytes of affixes allocated {allocated} bytes");
        if (accepted)
        {
            Assert.NotEmpty(string.Format(System.Globalization.CultureInfo.InvariantCulture, affix, "cn"));
        }
        else
        {
            Assert.IsType<InvalidDataException>(refused);
            Assert.Throws<InvalidDataException>(() => Save(new ResourcePackageContainer([], table)));
        }
    }

    [Fact]
    public void LanguageTableLookupsAndChecksum()
    {
        var table = new ResourceL10n();
        table.Set(["1234", "5"], ["6789"]);
        Assert.Equal(0xCBF43926u, table.crc);
        Assert.Equal(("1234", "5", ""), (table.GetLanguage(0), table.GetLanguage(1), table.GetLanguage(2)));
        Assert.Equal(("", "6789", ""), (table.GetAffix(-1), table.GetAffix(0), table.GetAffix(1)));

        table.Set([], []);
        Assert.Equal(0u, table.crc);
    }

    [Theory]
    [InlineData(ResourceType.Optional, 0, true)]
    [InlineData(ResourceType.Install, 0, false)]
    [InlineData(ResourceType.Optional1, 1, true)]
    [InlineData(ResourceType.Optional1, 0, false)]
    [InlineData(ResourceType.Optional27, 27, true)]
    [InlineData(ResourceType.All, 29, false)]
    [InlineData(ResourceType.All, -1, false)]
    public void OptionalLevels(ResourceType type, int level, bool expected) =>
        Assert.Equal(expected, new ResourcePackage { Type = type }.IsOptionalLevel(level));

    [Fact]
    public void TypeTestsFollowTheirBits()
    {
        var package = new ResourcePackage { Type = ResourceType.Install | ResourceType.Vital | ResourceType.Unpackage };
        Assert.Equal((true, false, true, false, true),
            (package.IsInstall, package.IsNovice, package.IsVital, package.IsOptional, package.IsUnpackage));
        Assert.Equal(1u << 30, (uint)ResourceType.Optional27);
    }

    [Fact]
    public void TheCopyConstructorSharesResourcesAndCopiesDependencies()
    {
        var source = new ResourcePackage { Key = "ab", depends = [1, 2], Bigfile = true, Rootname = "r", Size = 3 };
        source.Resources.Add(new SingleResource { Path = "x", Package = source });
        var copy = new ResourcePackage(source);

        copy.depends![0] = 9;
        copy.Resources.Clear();
        Assert.Equal([1, 2], source.depends!);
        Assert.Single(source.Resources);
        Assert.Same(source.Resources[0], new ResourcePackage(source).Resources[0]);
        Assert.Null(new ResourcePackage(new ResourcePackage()).depends);
    }

    internal static byte[] Save(ResourcePackageContainer container)
    {
        using var folder = new TempFolder();
        var path = folder.File("ResourceList.ab");
        container.Save(path);
        return File.ReadAllBytes(path);
    }

    /// <summary>The bytes the record writers give for a catalogue, without the checks of the container's save.</summary>
    internal static byte[] Unchecked(ResourcePackageContainer container)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream))
        {
            writer.Write(ResourcePackageContainer.k_version);
            container.l10n.Write(writer);
            writer.Write(container.Count);
            foreach (var package in container.list)
            {
                package.Write(writer);
            }
        }

        return stream.ToArray();
    }

    /// <summary>Packages p0, p1, … whose dependency positions are given as "1,2;3;;" (one group a package).</summary>
    internal static List<ResourcePackage> Graph(string graph) =>
        graph.Split(';').Select((d, i) => new ResourcePackage
        {
            Key = "p" + i,
            depends = d.Length == 0 ? null : d.Split(',').Select(int.Parse).ToArray(),
        }).ToList();

    internal static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", string.Empty));

    internal static void AssertSamePackage(ResourcePackage expected, ResourcePackage actual)
    {
        Assert.Equal((expected.Key, expected.Type, expected.l10nMask, expected.Crc, expected.Size, expected.Suffix, expected.Bigfile),
            (actual.Key, actual.Type, actual.l10nMask, actual.Crc, actual.Size, actual.Suffix, actual.Bigfile));
        Assert.Equal((expected.Startpos, expected.Endpos, expected.Rootname), (actual.Startpos, actual.Endpos, actual.Rootname));
        Assert.Equal(expected.depends is { Length: > 0 } ? expected.depends : null, actual.depends);
        Assert.Equal(expected.Resources.Count, actual.Resources.Count);
        for (var i = 0; i < expected.Resources.Count; i++)
        {
            var (e, a) = (expected.Resources[i], actual.Resources[i]);
            Assert.Equal((e.l10nBits, e.l10nPos, e.l10Affix, e.Path), (a.l10nBits, a.l10nPos, a.l10Affix, a.Path));
            Assert.Equal(e.Depends, a.Depends);
        }
    }
}
