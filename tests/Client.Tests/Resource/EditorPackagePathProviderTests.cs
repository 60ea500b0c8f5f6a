using Base;
using QK.Resource;

namespace Client.Tests.Resource;

public class EditorPackagePathProviderTests
{
    private static readonly ResourcePackage s_installed = new() { Key = "in01", Type = ResourceType.Install };
    private static readonly ResourcePackage s_optional = new() { Key = "op01", Type = ResourceType.Optional, Suffix = ".bytes" };

    [Fact]
    public void PlainlyEveryPackageIsAFileNamedAfterItsKey()
    {
        var provider = new EditorPackagePathProvider(() => null, isPatchTest: false);
        provider.Init("/streaming/", "/data/");
        provider.SetPackagePath(s_installed.Key, "/elsewhere");
        provider.UpdateOptionalPackage(s_optional);

        Assert.Equal("op01.bytes", provider.ComposePackageFileName(s_optional));
        Assert.Equal("/data/in01.ab", provider.GetPackagePath(s_installed));
        Assert.Equal("/streaming/in01.ab", provider.GetBuiltinPackagePath(s_installed));
        Assert.Equal(0, provider.Count);
        provider.Tini();
    }

    [Fact]
    public void TestingAPatchWithoutMapsFindsExistingFilesDataFirst()
    {
        using var folder = new TempFolder();
        var (streaming, data) = (folder.Slash + "streaming/", folder.Slash + "data/");
        foreach (var file in new[] { streaming + "in/in01.ab", data + "op/op01.bytes", streaming + "op/op01.bytes" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, [1]);
        }

        var provider = new EditorPackagePathProvider(() => null, isPatchTest: true);
        provider.Init(streaming, data);
        provider.Tini();

        Assert.Equal(streaming + "in/in01.ab", provider.GetPackagePath(s_installed));
        Assert.Equal(streaming + "in/in01.ab", provider.GetBuiltinPackagePath(s_installed));
        Assert.Equal(data + "op/op01.bytes", provider.GetPackagePath(s_optional));
        Assert.Equal(streaming + "op/op01.bytes", provider.GetBuiltinPackagePath(s_optional));
        Assert.False(File.Exists(data + "ResourcePath.ab"));
    }

    [Fact]
    public void TestingAPatchMergesRecordedOptionalPackagesIntoANewMap()
    {
        using var folder = new TempFolder();
        var (streaming, data) = (folder.Slash + "streaming/", folder.Slash + "data/");
        Directory.CreateDirectory(data);
        ResourcePackage.SaveStringSet(data + "OptionalPath.ab", [s_optional.Key]);
        var catalogue = new ResourcePackageContainer([s_installed, s_optional], null);
        var provider = new EditorPackagePathProvider(() => catalogue, isPatchTest: true);
        provider.Init(streaming, data);

        Assert.Equal(data + "op/op01.bytes", provider.GetPackagePath(s_optional));
        Assert.Equal(new Dictionary<string, string> { [s_optional.Key] = data + "op/op01.bytes" }, ResourcePackage.LoadStringMap(data + "ResourcePath.ab"));
        Assert.False(File.Exists(data + "OptionalPath.ab"));
        Assert.Null(provider.GetPackagePath(s_installed));

        provider.UpdateOptionalPackage(s_optional);
        provider.Tini();
        Assert.Equal([s_optional.Key], ResourcePackage.LoadStringSet(data + "OptionalPath.ab"));
    }
}
