using Base;
using ContentBuild;
using Engine.Assets;
using Engine.Core;
using QK.Resource;

namespace Client.Tests.Resource;

[Collection(BuiltinArchives.Name)]
public class ContentAppPackageTests
{
    [Fact]
    public void TheDemoContentBuildsAnAppPackageWhoseLaunchSceneTheClientFindsAndOpens()
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        Assert.True(ContentBuildCommand.Run(["--content", TestAppPackage.RepositoryContent(), "--out", folder.File("out")], output) == 0, output.ToString());
        using var host = new HeadlessHost(FolderSet.UnderRoot(folder.File("root")) with { AppPackage = folder.File("out/app.zip") });
        StreamingAssetLoad.Release();
        try
        {
            var streamingPath = TestZip.ReadText(StreamingAssetLoad.GetFile("root.txt")).TrimStart('/');
            var names = new Dictionary<string, SingleResource>();
            var catalogue = ResourcePackageContainer.LoadResourcePackages(StreamingAssetLoad.GetFile(streamingPath + "ResourceList.ab")!, names);
            var launch = names["launch.orrel"].Package!;
            Assert.True(launch.IsInstall);
            Assert.True(StreamingAssetLoad.ExistsFile(streamingPath + ResourcePackage.LoadStringMap(StreamingAssetLoad.GetFile(streamingPath + "paths.ab")!)![launch.Key]));

            var dataPath = AppPaths.WritableFolder + "/files/";
            Directory.CreateDirectory(dataPath);
            var provider = new AndroidPackagePathProvider(() => catalogue);
            provider.Init(streamingPath, dataPath);
            provider.Tini();
            var bundle = AssetBundle.LoadFromFile(provider.GetPackagePath(launch)!);
            Assert.NotNull(bundle);
            Assert.Contains("assets/gameresource/scenes/launch.orrel", bundle.GetAllScenePaths());
            bundle.Unload(true);
        }
        finally
        {
            StreamingAssetLoad.Release();
        }
    }
}
