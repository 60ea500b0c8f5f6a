using System.IO.Compression;
using System.Text.Json;
using Base;
using Client.Tests.Resource;
using ContentBuild;
using Engine.Core;
using QK.Resource;

namespace Client.Tests.Build;

/// <summary>The files the content server offers for an update and for a new client, built from the repository's content.</summary>
public sealed class UpdateContentTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public void TheServerOutputNamesItsPackedListInVersionTxtWithTheCrcOfTheUnpackedList()
    {
        var server = m_folder.File("server");

        Build("--out", m_folder.File("out"), "--server", server, "--server-version", "2.4");

        var version = File.ReadAllText(Path.Combine(server, "Android", "version.txt"));
        var parts = version.Split(' ');
        Assert.Equal(["2.4", "2.4.1"], [parts[0], parts[2]]);
        var unpacked = m_folder.File("ResourceList.ab");
        using (var packed = File.OpenRead(Path.Combine(server, "Android", "ResourceList_2.4.1.ab")))
        {
            Assert.True(PackedFile.Unpack(packed, unpacked, new object()));
        }

        Assert.Equal(File.ReadAllBytes(m_folder.File("out/app/assets/GameResource/ResourceList.ab")), File.ReadAllBytes(unpacked));
        Assert.Equal(FileHelper.GetFileCrc(unpacked).ToString(System.Globalization.CultureInfo.InvariantCulture), parts[1]);
    }

    [Fact]
    public void TheUpdateContentChangesTheLuaAndCubePackagesAddsAnOptionalOneAndDropsOne()
    {
        var v1 = Catalogue(ServedContent.AppFolder);
        var v2 = Catalogue(ServedContent.UpdateFolder);
        var changed = v2.Keys.Where(k => v1.TryGetValue(k, out var old) && old.Crc != v2[k].Crc).ToHashSet();
        Assert.Equal(new[] { "install/lua", "demo/cube" }.Select(AppPackageLayout.KeyOf).Order(StringComparer.Ordinal), changed.Order(StringComparer.Ordinal));
        Assert.Equal(ResourceType.Normal, v2[AppPackageLayout.KeyOf("demo/cube")].Type);
        Assert.Equal(
            [(AppPackageLayout.KeyOf("demo/postcard"), ResourceType.Unpackage, ".png"), (AppPackageLayout.KeyOf("demo/extras"), ResourceType.Optional | ResourceType.Optional1, string.Empty)],
            v2.Values.Where(p => !v1.ContainsKey(p.Key)).Select(p => (p.Key, p.Type, p.Suffix ?? string.Empty)));
        Assert.Equal(AppPackageLayout.KeyOf("demo/retired"), Assert.Single(v1.Keys, k => !v2.ContainsKey(k)));
        Assert.EndsWith(" 2.4.2", File.ReadAllText(Path.Combine(ServedContent.ServerRoot, "update/Android/version.txt")));
    }

    [Fact]
    public void TheClientPackageIsTheAppPackageWithAPatchListGivingItsMd5AndSize()
    {
        var client = m_folder.File("client");

        Build("--out", m_folder.File("out"), "--client-package", client, "--client-version", "3.0", "--version-code", "41");

        var package = Path.Combine(client, "_demo.apk");
        Assert.Equal(File.ReadAllBytes(m_folder.File("out/app.zip")), File.ReadAllBytes(package));
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(client, "patchs.txt")));
        Assert.Equal("3.0", list.RootElement.GetProperty("newVersion").GetString());
        var channel = Assert.Single(list.RootElement.GetProperty("channels").EnumerateArray());
        Assert.Equal(("desktop", "linux", "demo"), (channel.GetProperty("sdk").GetString(), channel.GetProperty("platform").GetString(), channel.GetProperty("source").GetString()));
        Assert.Equal(FileHelper.GetFileMd5(package), channel.GetProperty("md5_all").GetString());
        Assert.Equal(new FileInfo(package).Length, channel.GetProperty("size_all").GetInt32());
        Assert.NotEqual("2.4", Assert.Single(channel.GetProperty("patchs").EnumerateArray()).GetProperty("oldVersion").GetString());

        using var zip = ZipFile.OpenRead(package);
        using (var settings = zip.GetEntry("assets/setting.txt")!.Open())
        {
            Assert.Equal("demo", ClientBuildSettings.Load(settings).DownloadName);
        }

        using var host = new HeadlessHost(FolderSet.UnderRoot(m_folder.File("engine")) with { AppPackage = package });
        Assert.Equal(41, Application.VersionCode);
    }

    [Fact]
    public void EveryBuildGetsAVersionCodeAboveTheLastAndBadVersionsAreRefused()
    {
        Build("--out", m_folder.File("a"));
        var first = int.Parse(File.ReadAllText(m_folder.File("a/app/version-code.txt")), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(first > 1_000_000);

        var output = new StringWriter();
        Assert.Equal(2, ContentBuildCommand.Run(["--content", TestAppPackage.RepositoryContent(), "--server-version", "three"], output));
        Assert.Equal(2, ContentBuildCommand.Run(["--content", TestAppPackage.RepositoryContent(), "--version-code", "-3"], output));
        File.WriteAllText(m_folder.File("bad.json"), """{ "version": "2.4/../x", "packages": [] }""");
        var bad = new ContentRoot(m_folder.Path);
        var failure = Assert.Throws<ContentBuildException>(() => ContentBuildCommand.Build(bad, new ContentBuildOptions { Manifest = "bad.json", OutFolder = m_folder.File("b") }, output));
        Assert.Contains("may hold only letters, digits", failure.Message);
    }

    private static Dictionary<string, ResourcePackage> Catalogue(string outFolder)
    {
        var catalogue = ResourcePackageContainer.LoadResourcePackages(Path.Combine(outFolder, "app/assets/GameResource/ResourceList.ab"), null, editable: false)!;
        return Enumerable.Range(0, catalogue.Count).Select(i => catalogue[i]).ToDictionary(p => p.Key);
    }

    private void Build(params string[] args)
    {
        var output = new StringWriter();
        var code = ContentBuildCommand.Run(["--content", TestAppPackage.RepositoryContent(), .. args], output);
        Assert.True(code == 0, output.ToString());
    }
}
