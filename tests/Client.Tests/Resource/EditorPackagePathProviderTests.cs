using Base;
using QK.Resource;

namespace Client.Tests.Resource;

public class EditorPackagePathProviderTests
{
    private static readonly ResourcePackage Installed = new() { Key = "in01", Type = ResourceType.Install };
    private static readonly ResourcePackage Optional = new() { Key = "op01", Type = ResourceType.Optional, Suffix = ".bytes" };

    [Fact]
    public void Plainly_every_package_is_a_file_named_after_its_key()
    {
        var provider = new EditorPackagePathProvider(() => null, isPatchTest: false);
        provider.Init("/streaming/", "/data/");
        provider.SetPackagePath(Installed.Key, "/elsewhere");
        provider.UpdateOptionalPackage(Optional);

        Assert.Equal("op01.bytes", provider.ComposePackageFileName(Optional));
        Assert.Equal("/data/in01.ab", provider.GetPackagePath(Installed));
        Assert.Equal("/streaming/in01.ab", provider.GetBuiltinPackagePath(Installed));
        Assert.Equal(0, provider.Count);
        provider.Tini();
    }

    [Fact]
    public void Testing_a_patch_without_maps_finds_existing_files_data_first()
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

        Assert.Equal(streaming + "in/in01.ab", provider.GetPackagePath(Installed));
        Assert.Equal(streaming + "in/in01.ab", provider.GetBuiltinPackagePath(Installed));
        Assert.Equal(data + "op/op01.bytes", provider.GetPackagePath(Optional));
        Assert.Equal(streaming + "op/op01.bytes", provider.GetBuiltinPackagePath(Optional));
        Assert.False(File.Exists(data + "ResourcePath.ab"));
    }

    [Fact]
    public void Testing_a_patch_merges_recorded_optional_packages_into_a_new_map()
    {
        using var folder = new TempFolder();
        var (streaming, data) = (folder.Slash + "streaming/", folder.Slash + "data/");
        Directory.CreateDirectory(data);
        ResourcePackage.SaveStringSet(data + "OptionalPath.ab", [Optional.Key]);
        var catalogue = new ResourcePackageContainer([Installed, Optional], null);
        var provider = new EditorPackagePathProvider(() => catalogue, isPatchTest: true);
        provider.Init(streaming, data);

        Assert.Equal(data + "op/op01.bytes", provider.GetPackagePath(Optional));
        Assert.Equal(new Dictionary<string, string> { [Optional.Key] = data + "op/op01.bytes" }, ResourcePackage.LoadStringMap(data + "ResourcePath.ab"));
        Assert.False(File.Exists(data + "OptionalPath.ab"));
        Assert.Null(provider.GetPackagePath(Installed));

        provider.UpdateOptionalPackage(Optional);
        provider.Tini();
        Assert.Equal([Optional.Key], ResourcePackage.LoadStringSet(data + "OptionalPath.ab"));
    }
}
