/*
 * Checks how the resource manager finds, maps, fetches and refuses packages, using small packages
 * built by the tests themselves. Each test makes a PackageWorld, changes stored versions,
 * languages or package paths, then asks the manager and compares the answer with the world's log
 * and files. Tests of Init pass false as the first constructor argument and call Init themselves;
 * the others start with a manager that already answers lookups. Much of the state is reached
 * through static members and singletons, so it has to be set after the world exists and before the
 * call under test.
 */
using System.Text;
using Base;
using ContentBuild;
using Engine.Assets;
using Engine.Core;
using QK.Resource;

namespace Client.Tests.Resource;

/// <summary>The resource manager over built app packages: catalogues, lookups, languages, raw files and availability.</summary>
public sealed class ResourceManagerTests
{
    /// <summary>
    /// The icon has an "en" variant beside it and the star has none, which gives the language tests
    /// both cases. As the star's load shows, the text of an asset is its own path, so the content
    /// tells which file was read.
    /// </summary>
    private static readonly BuiltPackage s_icons = PackageWorld.Texts("ui/icons", ResourceType.Install, ["UI/Icons/Star.png", "UI/Icon.png", "UI/en/Icon.png"]);

    /// <summary>
    /// The values are i * 7 cut to a byte. As 7 is odd, the pattern runs through 256 different
    /// values before it repeats, so a short, shifted or partly filled read does not compare equal.
    /// </summary>
    private static readonly byte[] s_video = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Worked out at each use instead of being kept in a static field, so it follows whatever
    /// DataPath is while the current test's world exists.
    /// </summary>
    private static string CataloguePath => ResourceManager.DataPath + ResourceManager.k_resourceListFilename;

    /// <summary>
    /// Adds the Unpackage flag to the given type, so the bytes are the package itself and not a
    /// bundle with assets in it. The extension comes from the path: "External/Video/Intro.mp4"
    /// gives ".mp4", which ends the stored file's name.
    /// </summary>
    private static BuiltPackage Raw(string name, ResourceType type, string path, byte[] data) =>
        new(name, type | ResourceType.Unpackage, data, [PackageBuilder.ResourcePrefix + path], [], Path.GetExtension(path));

    /// <summary>
    /// Two stored numbers decide whether a client is new. The code versions 2.4 and 2.405 both pass
    /// as the running one while 2.42 does not, so the comparison has a tolerance. A missing code
    /// version or a different native version is enough alone to make the client new.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(2.4f, true, false)]
    [InlineData(2.405f, true, false)]
    [InlineData(2.42f, true, true)]
    [InlineData(2.4f, false, true)]
    public void ANewClientCopiesTheBuiltInCatalogueAndDropsTheSavedPathTables(float? storedCode, bool sameVersionCode, bool isNew)
    {
        using var world = new PackageWorld(false, null, s_icons);
        if (storedCode is { } code)
        {
            StoredSettings.SetFloat(ResourceManager.CodeVersionKey, code);
        }

        StoredSettings.SetInt(ResourceManager.NativeVersionKey, Application.VersionCode + (sameVersionCode ? 0 : 1));
        Directory.CreateDirectory(ResourceManager.DataPath);
        // The old working catalogue lists nothing but Stale.bytes. After Init, finding that name
        // means the working catalogue was kept, and finding the icon means the built-in one took
        // its place.
        new ResourcePackageContainer([new ResourcePackage { Key = "stale", Resources = { new SingleResource { Path = "Stale.bytes" } } }], null).Save(CataloguePath);
        // The saved table names the current streaming path, as a table written by this same
        // installation would. The "saved" entry is the marker whose survival tells a kept table
        // from a dropped one.
        ResourcePackage.SaveStringMap(ResourceManager.DataPath + ResourceManager.k_packagePathsFilename,
            new Dictionary<string, string> { ["streamingPath"] = StreamingAssetLoad.StreamingAssetsPath, ["saved"] = "path" });

        Assert.True(world.Manager.Init());

        Assert.Contains("<b>newVersion : " + (isNew ? "True" : "False") + "</b>", world.Log.Texts(LogKind.Log));
        Assert.Equal(isNew, world.Manager.GetResourceData("ui/icon.png") != null);
        Assert.Equal(!isNew, world.Manager.GetResourceData("Stale.bytes") != null);
        // A table must be loadable after both outcomes, since ContainsKey is called on the result.
        // A new client therefore ends with a table that lacks the marker, not with no table.
        Assert.Equal(!isNew, ResourcePackage.LoadStringMap(ResourceManager.DataPath + ResourceManager.k_packagePathsFilename)!.ContainsKey("saved"));
        // A new client gets the running version written. Otherwise the stored number stays as it
        // was, so 2.405 is not rounded to the running version. The row without a stored code is a
        // new client, so Value is not read there.
        Assert.Equal(isNew ? ResourceManager.CodeVersion : storedCode!.Value, StoredSettings.GetFloat(ResourceManager.CodeVersionKey, -1f), 4);
    }

    /// <summary>
    /// A catalogue that is absent and one that cannot be parsed must end alike: Init returns false
    /// instead of throwing, and the same message is logged.
    /// </summary>
    [Theory]
    [InlineData("missing", "StreamingResourceList load fail!!!")]
    [InlineData("damaged", "StreamingResourceList load fail!!!")]
    public void WithoutAUsableBuiltInCatalogueInitIsFalseAndLogged(string fault, string error)
    {
        // The callback changes the staged app folder, so the fault is already in the built-in
        // files when Init looks for them.
        using var world = new PackageWorld(false, staging =>
        {
            var catalogue = Path.Combine(staging, "assets", "GameResource", "ResourceList.ab");
            if (fault == "missing")
            {
                File.Delete(catalogue);
            }
            else
            {
                File.WriteAllBytes(catalogue, [0xFF, 0xFF, 0xFF, 0xFF, 9]);
            }
        }, s_icons);

        Assert.False(world.Manager.Init());

        Assert.Contains(error, world.Errors);
    }

    [Fact]
    public void ADamagedWorkingCatalogueIsReplacedWholeByTheBuiltInOne()
    {
        using var world = new PackageWorld(false, null, s_icons);
        // Both versions are stored as current, so the new-client rule cannot cause the copy. What
        // is left to trigger it is the unreadable working catalogue.
        StoredSettings.SetFloat(ResourceManager.CodeVersionKey, ResourceManager.CodeVersion);
        StoredSettings.SetInt(ResourceManager.NativeVersionKey, Application.VersionCode);
        Directory.CreateDirectory(ResourceManager.DataPath);
        File.WriteAllText(CataloguePath, "damaged by a broken download");

        Assert.True(world.Manager.Init());

        Assert.NotNull(world.Manager.GetResourceData("UI/Icon.png"));
        // Comparing bytes, and not just one lookup, shows that the built-in file was copied in
        // full and that nothing of the damaged text is left behind it.
        using var builtIn = ResourceManager.GetStreamingFile(ResourceManager.k_resourceListFilename)!;
        var expected = new MemoryStream();
        builtIn.CopyTo(expected);
        Assert.Equal(expected.ToArray(), File.ReadAllBytes(CataloguePath));
        // The temporary name must be gone once the copy has taken the catalogue's place.
        Assert.False(File.Exists(CataloguePath + ".tmp"));
    }

    [Fact]
    public void TheRootFileNamesTheStreamingRootWhereTheCatalogueIsRead()
    {
        using var world = new PackageWorld(false, staging =>
        {
            // A folder cannot be moved into itself, so the content steps aside to Data, an empty
            // GameResource is made, the content goes in as Res, and the outer folder is renamed.
            // The catalogue ends up at assets/Data/Res/ResourceList.ab.
            Directory.Move(Path.Combine(staging, "assets", "GameResource"), Path.Combine(staging, "assets", "Data"));
            Directory.CreateDirectory(Path.Combine(staging, "assets", "GameResource"));
            Directory.Move(Path.Combine(staging, "assets", "Data"), Path.Combine(staging, "assets", "GameResource", "Res"));
            Directory.Move(Path.Combine(staging, "assets", "GameResource"), Path.Combine(staging, "assets", "Data"));
            // Backslashes and a line end are put in on purpose: the root must come out trimmed,
            // with forward slashes, as Data/Res/.
            File.WriteAllText(Path.Combine(staging, "assets", "root.txt"), "Data\\Res\\\n");
        }, s_icons);

        Assert.True(world.Manager.Init());

        Assert.Equal(("/Data/Res/", "Data/Res/"), (ResourceManager.StreamingRootPath, ResourceManager.StreamingPath));
        // The extension is asked for in capitals, yet the text is the path as it was built, so the
        // lookup ignores letter case and really reads from the moved root.
        Assert.Equal("UI/Icons/Star.png", ResourceLoader.Load<TextAsset>("UI/Icons/Star.PNG")?.Text);
    }

    /// <summary>
    /// The language's place in the list gives its bit: zh is 1, en is 2, ja is 4, and the empty
    /// name falls back to the first. With "en" the folder goes in at the variant position, turning
    /// UI/Icon.png into UI/en/Icon.png. The star has no variant bits, so its name comes back
    /// exactly as asked, in lower case.
    /// </summary>
    [Theory]
    [InlineData("", "UI/Icon.png", "UI/Icon.png", 1u)]
    [InlineData("en", "UI/Icon.png", "UI/en/Icon.png", 2u)]
    [InlineData("ja", "UI/Icon.png", "UI/Icon.png", 4u)]
    [InlineData("en", "ui/icons/star.png", "ui/icons/star.png", 2u)]
    public void ANameIsMappedToItsVariantOnlyWhenTheCurrentLanguageHasOne(string language, string asked, string mapped, uint bit)
    {
        using var world = new PackageWorld(s_icons);
        var icon = world.Manager.GetResourceData("UI/Icon.png")!;
        // The bits claim variants for en and ja, but no UI/ja/Icon.png was built. The "ja" row
        // thus shows that a set bit is not enough: without a catalogue entry the name stays the
        // base one.
        icon.l10nBits = 0b110;
        // Position 3, just behind "UI/", is where the "{0}/" pattern is put in.
        icon.l10nPos = (ushort)icon.Path.IndexOf("Icon.png", StringComparison.Ordinal);
        world.SetLanguages(["zh", "en", "ja"], ["{0}/"]);

        ResourceManager.Language = language;
        var name = asked;
        var record = world.Manager.GetResourceData(ref name);

        Assert.Equal((mapped, bit), (name, ResourceManager.s_l10nBit));
        // The record handed back must belong to the mapped name, not to the asked one.
        Assert.Same(world.Manager.GetResourceData(mapped), record);
    }

    /// <summary>
    /// "fr" is not in the list, so the setter falls back to the first language, zh with bit 1,
    /// instead of keeping a name that has no bit.
    /// </summary>
    [Fact]
    public void AnUnlistedLanguageIsTheBaseLanguageWithOneWarning()
    {
        using var world = new PackageWorld(s_icons);
        world.SetLanguages(["zh", "en"], []);

        ResourceManager.Language = "fr";

        Assert.Equal(("zh", "zh", 1u), (ResourceManager.Language, ResourceManager.LanguageBase, ResourceManager.s_l10nBit));
        Assert.Single(world.Log.Texts(LogKind.Warning), w => w == "invalid language: fr");
    }

    /// <summary>
    /// The same raw file must be found whether it lies in the app package or in the data folder;
    /// the out flag is what tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("built in", true)]
    [InlineData("downloaded", false)]
    public void ARawFileIsFoundByItsPackagePathAndReadWhole(string where, bool streaming)
    {
        using var world = new PackageWorld(Raw("video/intro", ResourceType.Install, "External/Video/Intro.mp4", s_video));
        if (where == "downloaded")
        {
            world.Download("video/intro");
        }

        // The name goes in by reference because the lookup may replace it with a language variant.
        // The loads further down use the name as it came back.
        var name = "External/Video/Intro.mp4";
        var path = world.Manager.GetUnpackageResPath(ref name, out var isStreaming);

        Assert.Equal(streaming, isStreaming);
        Assert.EndsWith("/" + world["video/intro"].Key + ".mp4", path);
        Assert.Equal(s_video, ResourceLoader.LoadUnpackageResBuffer(name));
        using var stream = ResourceLoader.LoadUnpackageResStream(name)!;
        var read = new MemoryStream();
        stream.CopyTo(read);
        Assert.Equal(s_video, read.ToArray());
        // A raw package holds no assets, so an ordinary load of the same name gives null and logs
        // an error instead of trying to open the file as a bundle.
        Assert.Null(ResourceLoader.Load<TextAsset>(name));
        Assert.Contains(string.Format(ResourceLoader.k_syncloadUnpackError, name), world.Errors);
    }

    [Fact]
    public void AnOptionalRawFileNotYetDownloadedHasTheEmptyPathAndNoBytes()
    {
        using var world = new PackageWorld(Raw("opt/clip", ResourceType.Optional, "Opt/Clip.bin", s_video));
        // An empty path marks an optional package that is known but not fetched yet. The lookup
        // passes the empty string on, which callers can tell from the null of a failed fetch.
        world.Manager.packagePathProvider.SetPackagePath(world["opt/clip"].Key, string.Empty);

        var name = "Opt/Clip.bin";

        Assert.Equal(string.Empty, world.Manager.GetUnpackageResPath(ref name, out var isStreaming));
        Assert.False(isStreaming);
        Assert.Null(ResourceLoader.LoadUnpackageResBuffer(name));
    }

    /// <summary>
    /// Asking for a package without a path during an update fetches it at once, and the caller gets
    /// the path or null in the same call. Two rows leave a file at the target beforehand: it counts
    /// when the update has registered it, and it does not count when it is merely there.
    /// </summary>
    [Theory]
    [InlineData("completes", true)]
    [InlineData("fails", false)]
    [InlineData("was done by the update", true)]
    [InlineData("fails over a file left from before", false)]
    public void WhileTheUpdateDownloadsAMissingPackageIsFetchedAtOnceAndOnlyAFetchedFileBecomesItsPath(string fetch, bool fetched)
    {
        using var world = new PackageWorld(Raw("raw/urgent", ResourceType.Vital, "Raw/Urgent.bin", s_video));
        var package = world["raw/urgent"];
        var target = world.Manager.packagePathProvider.ComposeDownloadPackagePath(package)!;
        var source = world.Downloading(new PackageServer());
        if (fetch == "completes")
        {
            source.Serve(package.Key, s_video);
        }
        else if (fetch == "fails")
        {
            source.Fail(package.Key);
        }
        else if (fetch == "was done by the update")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, s_video);
            // Registers the path as the update does after finishing a package. The lookup then
            // finds it and has no reason to ask the server.
            SelfUpdateManager.Instance.SafeSetResourcePath(package.Key, target);
        }
        else if (fetch == "fails over a file left from before")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // One byte of the 5000 stands for a broken earlier attempt. If the file's existence
            // were taken as success, this row would return the target path.
            File.WriteAllBytes(target, s_video[..1]);
            source.Fail(package.Key);
        }

        var name = "Raw/Urgent.bin";
        var path = world.Manager.GetUnpackageResPath(ref name, out _);

        Assert.Equal(fetched ? target : null, path);
        Assert.Equal(fetched ? target : null, world.Manager.packagePathProvider.GetPackagePath(package));
        // Compared before the buffer is read below, so the list holds just what the path lookup
        // asked for: the package once, or nothing when the update had already delivered it.
        Assert.Equal(fetch == "was done by the update" ? [] : [package.Key], source.Asked);
        Assert.False(DownloadManager.Instance.IsDownloading(target));
        Assert.Equal(fetched ? s_video : null, ResourceLoader.LoadUnpackageResBuffer(name));
        if (!fetched)
        {
            Assert.Contains(world.Errors, e => e.StartsWith("GetUnpackageResPath: downloading " + package.Key + " failed", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// An asynchronous load starts the fetch and a synchronous one then joins it. When that shared
    /// fetch fails, both must give null, and the one-byte file at the target must not be taken for
    /// the result.
    /// </summary>
    [Fact]
    public void ALoadWaitingForAnotherLoadsUrgentFetchFailsWithItOverAFileLeftFromBefore()
    {
        using var world = new PackageWorld(Raw("raw/urgent", ResourceType.Vital, "Raw/Urgent.bin", s_video));
        var package = world["raw/urgent"];
        var target = world.Manager.packagePathProvider.ComposeDownloadPackagePath(package)!;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, s_video[..1]);
        var source = world.Downloading(new PackageServer().Serve(package.Key, s_video, held: true));
        // The starting value is not null, so a callback that never ran cannot pass for one that
        // answered null.
        object? first = "not yet";
        ResourceLoader.LoadAsync("Raw/Urgent.bin", typeof(TextAsset), r => first = r);
        Assert.True(DownloadManager.Instance.IsDownloading(target));
        // The fetch is held open until here, so the failure strikes while the first load is
        // waiting and before the second one joins.
        source.Fail(package.Key);

        var name = "Raw/Urgent.bin";
        var second = world.Manager.GetUnpackageResPath(ref name, out _);
        // The synchronous lookup already has its answer; the asynchronous load needs some frames
        // to notice the failure and call back.
        world.Step(3);

        Assert.Null(second);
        Assert.Null(first);
        Assert.Null(world.Manager.packagePathProvider.GetPackagePath(package));
        Assert.Contains(world.Errors, e => e.StartsWith("GetUnpackageResPath: downloading " + package.Key + " failed", StringComparison.Ordinal));
        Assert.Contains(world.Errors, e => e.StartsWith("LoadAssetBundleAsync: downloading " + package.Key + " failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// A server that never finishes must not keep a load waiting for good. After 30 seconds the
    /// load answers null, and it leaves neither a path nor a holder behind.
    /// </summary>
    [Fact]
    public void AnAsynchronousLoadWaitsForItsUrgentFetchOnlySoLongAndThenFailsLogged()
    {
        using var world = new PackageWorld(PackageWorld.Texts("plain", ResourceType.Normal, ["Plain.bytes"]));
        var package = world["plain"];
        world.Downloading(new PackageServer().Serve(package.Key, world.DataOf("plain"), held: true));
        object? result = "not yet";
        ResourceLoader.LoadAsync("Plain.bytes", typeof(TextAsset), r => result = r);

        // Ten ordinary steps stay below the limit, so the load must still be waiting.
        world.Step(10);
        Assert.Equal("not yet", result);
        // Moves the clock on by 31 seconds at once, just over the limit; the steps after it let
        // the load see that and finish.
        world.Host.Step(31);
        world.Step(3);

        Assert.Null(result);
        Assert.Contains("LoadAssetBundleAsync: downloading " + package.Key + " did not end within 30 s", world.Errors);
        Assert.Null(world.Manager.packagePathProvider.GetPackagePath(package));
        Assert.Null(world.Holder("plain"));
    }

    /// <summary>
    /// Saved paths are checked before they are opened. The rows cover an absolute path, climbing
    /// out of the data folder, climbing out of the app package and a neighbour folder of the world.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("{data}../../escape.ab")]
    [InlineData("{app}!/assets/../../escape.ab")]
    [InlineData("{root}/elsewhere/e.ab")]
    public void ASavedPathOutsideTheDataFolderAppPackageAndExpansionFileIsNeverOpened(string saved)
    {
        using var world = new PackageWorld(PackageWorld.Texts("plain", ResourceType.Normal, ["Plain.bytes"]));
        // Gives the climbing paths a real file to aim at. The expected message is the refusal,
        // with the path quoted as it was saved, and not a complaint about a file not found.
        File.WriteAllText(Path.Combine(world.Root, "escape.ab"), "x");
        var path = saved.Replace("{data}", ResourceManager.DataPath).Replace("{app}", AppPaths.AppPackage).Replace("{root}", world.Root);
        world.Manager.packagePathProvider.SetPackagePath(world["plain"].Key, path);

        Assert.Null(ResourceLoader.Load<TextAsset>("Plain.bytes"));
        // The synchronous and the asynchronous load are both tried, since both have to respect the
        // refusal.
        Assert.Null(world.LoadAsync("Plain.bytes", typeof(TextAsset)));

        Assert.Contains(world.Errors, e => e.StartsWith("refused the path of package " + world["plain"].Key + ": " + path, StringComparison.Ordinal));
        Assert.False(world.IsOpen("plain"));
    }

    /// <summary>
    /// Names that climb, are absolute, use backslashes or contain a NUL are answered with null or
    /// false, not with an exception. "a/../../b" goes down one folder and up two, so it ends above
    /// the root.
    /// </summary>
    [Theory]
    [InlineData("../setting.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("..\\..\\setting.txt")]
    [InlineData("ResourceList.ab\0.txt")]
    public void StreamingFilesStayUnderTheStreamingRoot(string file)
    {
        using var world = new PackageWorld(s_icons);

        Assert.Null(ResourceManager.GetStreamingFile(file));
        Assert.False(ResourceManager.HasStreamingFile(file, null));
        // A proper name is still found in the same world, so the false answers above come from the
        // names and not from a missing root.
        Assert.True(ResourceManager.HasStreamingFile("ResourceList.ab", null));
    }

    /// <summary>
    /// Available means loadable without a further optional download. An empty path and a missing
    /// path both count as not available, and one such dependency is enough to rule out an installed
    /// package.
    /// </summary>
    [Theory]
    [InlineData("installed", true)]
    [InlineData("optional downloaded", true)]
    [InlineData("optional missing", false)]
    [InlineData("optional without path", false)]
    [InlineData("plain without path", false)]
    [InlineData("plain being downloaded", true)]
    [InlineData("installed on optional missing", false)]
    public void APackageIsAvailableWhenItAndEveryDependencyCanBeLoadedNow(string name, bool available)
    {
        using var world = new PackageWorld(
            PackageWorld.Texts("installed", ResourceType.Install, ["Installed.bytes"]),
            PackageWorld.Texts("optional downloaded", ResourceType.Optional, ["OptionalDownloaded.bytes"]),
            PackageWorld.Texts("optional missing", ResourceType.Optional, ["OptionalMissing.bytes"]),
            PackageWorld.Texts("optional without path", ResourceType.Optional, ["OptionalWithoutPath.bytes"]),
            PackageWorld.Texts("plain without path", ResourceType.Normal, ["PlainWithoutPath.bytes"]),
            PackageWorld.Texts("plain being downloaded", ResourceType.Normal, ["PlainBeingDownloaded.bytes"]),
            PackageWorld.Texts("installed on optional missing", ResourceType.Install, ["InstalledOnOptional.bytes"], "installed", "optional missing"));
        world.Download("optional downloaded");
        world.Manager.packagePathProvider.SetPackagePath(world["optional missing"].Key, string.Empty);
        SelfUpdateManager.Instance.BeginDownloading(new Client.Tests.Download.ScriptedTask("update", []));
        var downloading = world["plain being downloaded"];
        // The path is registered while the update runs, although the test writes no file there.
        // The registered path is what makes this package available, in contrast to the plain one
        // without a path.
        SelfUpdateManager.Instance.SafeSetResourcePath(downloading.Key, world.Manager.packagePathProvider.ComposeDownloadPackagePath(downloading)!);

        Assert.Equal(available, world.Manager.IsResourceAvailable(world[name]));
    }

    /// <summary>
    /// From o1 the walk lists o1 and then o2 once, though n leads to o2 as well. From n it lists
    /// nothing, because a package that is not optional ends the walk. o3 is already downloaded, so
    /// it is left out itself, but its dependency o2 is listed, once in spite of being named twice.
    /// </summary>
    [Theory]
    [InlineData("o1", "o1 o2")]
    [InlineData("o2", "o2")]
    [InlineData("n", "")]
    [InlineData("o3", "o2")]
    public void TheOptionalPackagesStillToFetchAreListedEachBeforeItsDependencies(string start, string expected)
    {
        using var world = new PackageWorld(
            PackageWorld.Texts("o2", ResourceType.Optional, ["O2.bytes"]),
            PackageWorld.Texts("n", ResourceType.Normal, ["N.bytes"], "o2"),
            PackageWorld.Texts("o1", ResourceType.Optional, ["O1.bytes"], "o2", "n"),
            PackageWorld.Texts("o3", ResourceType.Optional, ["O3.bytes"], "o2", "o2"));
        foreach (var missing in new[] { "o1", "o2" })
        {
            world.Manager.packagePathProvider.SetPackagePath(world[missing].Key, string.Empty);
        }

        world.Download("o3");
        var list = new List<ResourcePackage>();
        world.Manager.GetOptionalDownloadingList(world[start], list);

        // Packages are identified by their keys, so this maps the keys back to the short names
        // used in the rows.
        var names = new[] { "o1", "o2", "n", "o3" }.ToDictionary(n => world[n].Key);
        Assert.Equal(expected, string.Join(' ', list.Select(p => names[p.Key])));
    }

    /// <summary>
    /// Level 3 stands for the third bit, 0b0100. Added to 0b1001 it gives 0b1101, so levels chosen
    /// earlier are not lost.
    /// </summary>
    [Fact]
    public void AnOptionalLevelAddsItsBitAndKeepsTheOthers()
    {
        using var world = new PackageWorld(s_icons);
        StoredSettings.SetInt(ResourceManager.OptionalStateKey, 0b1001);

        ResourceManager.SetOptionalResourseLevel(3);

        Assert.Equal(0b1101, StoredSettings.GetInt(ResourceManager.OptionalStateKey, 0));
    }

    [Fact]
    public void TheDumpListsEveryHolderInKeyOrderWithItsReferencesAndLiveAssets()
    {
        using var world = new PackageWorld(
            PackageWorld.Texts("B", ResourceType.Install, ["B/Text.bytes"]),
            PackageWorld.Texts("A", ResourceType.Install, ["A/One.bytes", "A/Two.bytes"], "B"));
        var one = ResourceLoader.Load<TextAsset>("A/One.bytes")!;
        var two = ResourceLoader.Load<TextAsset>("A/Two.bytes")!;
        // Destroyed but still listed: the dump has to print this asset as null with its type
        // instead of failing on it.
        two.Destroy();
        var folder = Path.Combine(AppPaths.WritableFolder, "dumps");

        world.Manager.Dump("dumps");
        // A rooted folder and one that climbs out of the writable folder are refused with an
        // error. The single file expected below comes from the first call.
        world.Manager.Dump("/tmp");
        world.Manager.Dump("../escape");

        var dump = Assert.Single(Directory.GetFiles(folder));
        Assert.Matches(@"/Bundle_Dump_[0-9a-f]+_\d{4}_\d{2}_\d{1,2}_\d{2}_\d{2}_\d{2}\.txt$", dump);
        var lines = File.ReadAllText(dump, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var a = world["A"].Key;
        var b = world["B"].Key;
        // Each line is key, reference count, assets. A has no references and two assets, one of
        // them destroyed; B has one reference, from A, and no asset loaded. The keys stand first,
        // so sorting the lines sorts by key.
        var expected = new[] { $"{a},0,One (OrrelEngine.TextAsset)|null (Engine.Assets.TextAsset)", $"{b},1," }.OrderBy(l => l, StringComparer.Ordinal);
        Assert.Equal(expected, lines);
        Assert.Contains(world.Errors, e => e.StartsWith("Dump: refused /tmp", StringComparison.Ordinal));
        Assert.Contains(world.Errors, e => e.StartsWith("Dump: refused ../escape", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(world.Root, "escape")));
        // Keeps the first asset reachable until the dump has been checked, so the garbage
        // collector cannot take it away earlier.
        GC.KeepAlive(one);
    }
}
