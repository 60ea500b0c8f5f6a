/*
 * Runs the content build command on small content folders in a temporary directory and checks its
 * exit code, its messages and the packages it writes. A test takes the standard content from
 * ContentWithLuaAndScene, adds or overwrites files through Write, then calls
 * ContentBuildCommand.Run with a StringWriter that collects the output. Successful builds are
 * checked by opening the results through the engine's own loaders, both from out/app.zip and from
 * the unpacked out/app tree. Failing builds must return 1 and name the cause. Tests that open
 * bundles with scenes hold a HeadlessHost for as long as they run.
 */
using ContentBuild;
using Client.Tests.Resource;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;

namespace Client.Tests.Build;

public class ContentBuildTests
{
    /// <summary>
    /// Creates the parent directories first, because File.WriteAllText doesn't. An existing file is
    /// overwritten, which is how tests swap the standard packages.json for their own.
    /// </summary>
    private static void Write(TempFolder folder, string relative, string text)
    {
        var path = folder.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Two packages, the second depending on the first. A source's folder is looked up under
    /// content, while its path becomes the asset prefix: content/Lua/Net/Proto.pb with path
    /// Install/Lua ends up as assets/gameresource/install/lua/net/proto.pb. The caller owns the
    /// returned folder and must dispose it.
    /// </summary>
    private static TempFolder ContentWithLuaAndScene()
    {
        var folder = new TempFolder();
        Write(folder, "content/packages.json", """
            { "packages": [
              { "name": "install/lua", "type": "Install", "sources": [ { "folder": "Lua", "path": "Install/Lua" } ] },
              { "name": "scenes/launch", "type": "Install", "sources": [ { "folder": "Scenes", "path": "Scenes" } ],
                "dependencies": [ "install/lua" ] } ] }
            """);
        Write(folder, "content/Lua/GameMain.lua", "print('main')");
        Write(folder, "content/Lua/Net/Proto.pb", "binary-ish");
        Write(folder, "content/Scenes/Launch.orrel", """{ "roots": [] }""");
        return folder;
    }

    [Fact]
    public void BuildLaysBundlesIntoTheAppPackageAndTheEngineLoadsThemInPlace()
    {
        // Opening a bundle with scenes registers them with the engine; the host keeps that away from other tests.
        using var host = new HeadlessHost();
        using var folder = ContentWithLuaAndScene();
        var output = new StringWriter();

        var code = ContentBuildCommand.Run(["--content", folder.File("content"), "--out", folder.File("out")], output);

        // The build's own output serves as the failure message, so a broken build shows its reason
        // and not just a wrong exit code.
        Assert.True(code == 0, output.ToString());
        Assert.Contains("[2/2] scenes/launch: 1 assets", output.ToString());
        var zip = folder.File("out/app.zip");
        var luaKey = AppPackageLayout.KeyOf("install/lua");
        // The part before "!/" is the archive and the rest is the entry inside it, so the bundle
        // is read without unpacking. Bundles lie in a directory named after the first two
        // characters of their key.
        var lua = AssetBundle.LoadFromFile($"{zip}!/assets/GameResource/{luaKey[..2]}/{luaKey}.ab");
        Assert.NotNull(lua);
        try
        {
            // Listed names are in lower case, yet the load below succeeds with mixed case. A .lua
            // file gains a .bytes ending so that it loads as a TextAsset; Proto.pb keeps its name.
            Assert.Equal(
                ["assets/gameresource/install/lua/gamemain.lua.bytes", "assets/gameresource/install/lua/net/proto.pb"],
                lua.GetAllAssetNames());
            Assert.Equal("print('main')", lua.LoadAsset<TextAsset>("Assets/GameResource/Install/Lua/GameMain.lua.bytes")!.Text);
        }
        finally
        {
            // In a finally block, so the bundle is unloaded even when an assertion above throws.
            lua.Unload(true);
        }

        var sceneKey = AppPackageLayout.KeyOf("scenes/launch");
        // Opened from the unpacked tree this time, which has to hold the same layout as the zip.
        // The lua bundle is already unloaded here, so the scene bundle opens without the package
        // it depends on.
        var scenes = AssetBundle.LoadFromFile(folder.File($"out/app/assets/GameResource/{sceneKey[..2]}/{sceneKey}.ab"));
        Assert.NotNull(scenes);
        Assert.Equal(["assets/gameresource/scenes/launch.orrel"], scenes.GetAllScenePaths());
        scenes.Unload(true);
    }

    [Fact]
    public void AnUnpackagePackageIsItsRawFileAsItIsWithTheFilesExtensionAsSuffixReadableInPlace()
    {
        using var folder = ContentWithLuaAndScene();
        // The cast keeps the low 8 bits, so i = 9 gives 279 - 256 = 23. As 31 is odd, all 256 byte
        // values occur, and a text conversion or a cut anywhere would show up in the comparison.
        var video = Enumerable.Range(0, 3000).Select(i => (byte)(i * 31)).ToArray();
        Directory.CreateDirectory(folder.File("content/Video"));
        File.WriteAllBytes(folder.File("content/Video/Intro.mp4"), video);
        // Replaces the standard manifest, so the Lua and Scenes folders still exist but belong to
        // no package.
        Write(folder, "content/packages.json", """
            { "packages": [ { "name": "video/intro", "type": "Install, Unpackage", "sources": [ { "folder": "Video", "path": "External/Video" } ] } ] }
            """);
        var output = new StringWriter();

        var code = ContentBuildCommand.Run(["--content", folder.File("content"), "--out", folder.File("out")], output);

        Assert.True(code == 0, output.ToString());
        var key = AppPackageLayout.KeyOf("video/intro");
        var names = new Dictionary<string, Base.SingleResource>();
        // Fills names as a side effect while returning the packages by key. The names are
        // lower-case resource paths without the assets/gameresource prefix, and each resource
        // points at the same package object the catalogue holds.
        var catalogue = QK.Resource.ResourcePackageContainer.LoadResourcePackages(folder.File("out/app/assets/GameResource/ResourceList.ab"), names, editable: false)!;
        var package = catalogue[key];
        Assert.Equal((".mp4", video.Length, true), (package.Suffix, package.Size, package.IsUnpackage));
        Assert.Same(package, names["external/video/intro.mp4"].Package);
        Assert.Equal(video, File.ReadAllBytes(folder.File($"out/app/assets/GameResource/{key[..2]}/{key}.mp4")));
        // TryLocate yields where the entry's bytes start in the archive and how many there are.
        // Reading that range straight from the zip must give the video itself, which works only if
        // the entry is stored uncompressed.
        Assert.True(Engine.Assets.StoredZipEntry.TryLocate(folder.File("out/app.zip"), $"assets/GameResource/{key[..2]}/{key}.mp4", out var offset, out var length, out _));
        using var zip = File.OpenRead(folder.File("out/app.zip"));
        zip.Position = offset;
        var inPlace = new byte[length];
        zip.ReadExactly(inPlace);
        Assert.Equal(video, inPlace);
    }

    /// <summary>
    /// An Unpackage package takes its file suffix from its one raw file, so the build needs exactly
    /// one file and an extension fit for a file name. clip.m p4 fails on the space in its
    /// extension.
    /// </summary>
    [Theory]
    [InlineData("Two", "exactly one raw file, not 2")]
    [InlineData("Empty", "exactly one raw file, not 0")]
    [InlineData("Odd", "cannot end a package file name")]
    public void AnUnpackagePackageOfOtherThanOneSafelyNamedFileStopsTheBuild(string source, string reason)
    {
        using var folder = ContentWithLuaAndScene();
        Write(folder, "content/Two/a.bin", "a");
        Write(folder, "content/Two/b.bin", "b");
        Directory.CreateDirectory(folder.File("content/Empty"));
        Write(folder, "content/Odd/clip.m p4", "x");
        // With two dollar signs, single braces are plain JSON and only the doubled ones around
        // source are filled in.
        Write(folder, "content/packages.json", $$"""
            { "packages": [ { "name": "raw", "type": "Unpackage", "sources": [ { "folder": "{{source}}", "path": "Raw" } ] } ] }
            """);
        var output = new StringWriter();

        var code = ContentBuildCommand.Run(["--content", folder.File("content"), "--out", folder.File("out")], output);

        Assert.Equal(1, code);
        Assert.Contains(reason, output.ToString());
    }

    /// <summary>
    /// Each manifest breaks one rule. "Lua/.." names an existing folder but resolves to the content
    /// folder itself, so it is refused like the empty string. The Bad and Odd rows have valid
    /// manifests and fail later, on a prefab that is not JSON and on an extension without an
    /// importer. The last row is cut off, so the message must name packages.json.
    /// </summary>
    [Theory]
    [InlineData("""{ "packages": [ { "name": "p", "sources": [ { "folder": "../outside", "path": "" } ] } ] }""", "leaves the content folder")]
    [InlineData("""{ "packages": [ { "name": "p", "sources": [ { "folder": "/etc", "path": "" } ] } ] }""", "must be relative")]
    [InlineData("""{ "packages": [ { "name": "p", "sources": [ { "folder": "", "path": "" } ] } ] }""", "not the folder itself")]
    [InlineData("""{ "packages": [ { "name": "p", "sources": [ { "folder": "Lua/..", "path": "" } ] } ] }""", "not the folder itself")]
    [InlineData("""{ "packages": [ { "name": "p", "sources": [ { "folder": "Lua", "path": "../x" } ] } ] }""", "must not contain")]
    [InlineData("""{ "packages": [ { "name": "p", "sources": [ { "folder": "Missing", "path": "" } ] } ] }""", "does not exist")]
    [InlineData("""{ "packages": [ { "name": "p", "sources": [ { "folder": "Bad", "path": "" } ] } ] }""", "Broken.prefab")]
    [InlineData("""{ "packages": [ { "name": "p", "sources": [ { "folder": "Odd", "path": "" } ] } ] }""", "no importer")]
    [InlineData("""{ "packages": [ """, "packages.json")]
    public void BadContentStopsTheBuildNamingTheCause(string manifest, string reason)
    {
        using var folder = ContentWithLuaAndScene();
        // The folder outside really exists, so the "../outside" row is refused for where it leads
        // and not because nothing is there.
        Write(folder, "outside/secret.lua", "secret");
        Write(folder, "content/Bad/Broken.prefab", "{ not json");
        Write(folder, "content/Odd/thing.xyz", "?");
        Write(folder, "content/packages.json", manifest);
        var output = new StringWriter();

        var code = ContentBuildCommand.Run(["--content", folder.File("content"), "--out", folder.File("out")], output);

        Assert.Equal(1, code);
        Assert.Contains(reason, output.ToString());
        // The output folder starts out empty, so a missing zip proves that the failed build left
        // no archive behind.
        Assert.False(File.Exists(folder.File("out/app.zip")));
    }

    /// <summary>
    /// Rectangles are x, y, width, height: [0, 0, 5, 1] is 5 wide in an image 2 wide. 1e39 is valid
    /// JSON but lies beyond the float maximum of about 3.4e38, so it can't become a finite pivot. A
    /// filter may be given as a number, which is why 9 needs its own check, while an unknown wrap
    /// name is reported with the settings file's name.
    /// </summary>
    [Theory]
    [InlineData("""{ "sprites": [ { "name": "A", "rect": [0, 0, 5, 1] } ] }""", "rectangle inside the 2x2 image")]
    [InlineData("""{ "sprites": [ { "name": "A", "rect": [0, 0, 1, 1] }, { "name": "A", "rect": [1, 1, 1, 1] } ] }""", "two sprites are named A")]
    [InlineData("""{ "sprites": [ { "name": "A", "rect": [0, 0, 1, 1], "pixelsPerUnit": 0 } ] }""", "positive pixelsPerUnit")]
    [InlineData("""{ "sprites": [ { "name": "A", "rect": [0, 0, 1, 1], "pivot": [1e39, 0] } ] }""", "finite numbers")]
    [InlineData("""{ "filter": 9 }""", "not one the engine knows")]
    [InlineData("""{ "wrap": "Sideways" }""", "Atlas.png.import.json")]
    public void TextureImportSettingsTheEngineWouldRefuseStopTheBuild(string settings, string reason)
    {
        using var folder = ContentWithLuaAndScene();
        // 2 x 2 pixels of 4 bytes each need the 16 bytes.
        File.WriteAllBytes(folder.File("content/Lua/Atlas.png"), ImageCodec.EncodePng(2, 2, new byte[16]));
        Write(folder, "content/Lua/Atlas.png.import.json", settings);
        var output = new StringWriter();

        var code = ContentBuildCommand.Run(["--content", folder.File("content"), "--out", folder.File("out")], output);

        Assert.Equal(1, code);
        Assert.Contains(reason, output.ToString());
    }

    /// <summary>
    /// The first string doubles as the switch key below, so a new row needs a case of the same
    /// name; without one no link would be made.
    /// </summary>
    [Theory]
    [InlineData("file link out", "links outside the content folder")]
    [InlineData("file link through a folder link out", "links outside the content folder")]
    [InlineData("folder link out", "links outside the content folder")]
    [InlineData("folder link to its parent", "links back to a folder that holds it")]
    [InlineData("two folder links to each other", "links back to a folder that holds it")]
    [InlineData("file link to itself", "more than 40 links")]
    public void ALinkThatLeadsOutOfTheContentFolderOrInCirclesStopsTheBuild(string links, string reason)
    {
        using var folder = ContentWithLuaAndScene();
        Write(folder, "outside/secret.lua", "secret");
        Write(folder, "content/Lua/Deep/A/a.lua", "a");
        Write(folder, "content/Lua/Deep/B/b.lua", "b");
        switch (links)
        {
            case "file link out":
                File.CreateSymbolicLink(folder.File("content/Lua/Secret.lua"), folder.File("outside/secret.lua"));
                break;
            case "file link through a folder link out":
                // The gate lies outside every source folder; the relative file link only looks as if it stays inside.
                Directory.CreateSymbolicLink(folder.File("content/Gate"), folder.File("outside"));
                // Relative link targets start from the folder holding the link, so this one reads
                // as content/Gate/secret.lua and leaves the content folder only once Gate is
                // followed.
                File.CreateSymbolicLink(folder.File("content/Lua/Secret.lua"), "../Gate/secret.lua");
                break;
            case "folder link out":
                Directory.CreateSymbolicLink(folder.File("content/Lua/Outside"), "../../outside");
                break;
            case "folder link to its parent":
                // Deep/Loop points at content/Lua, which holds Deep, so a walk that followed it
                // would never end.
                Directory.CreateSymbolicLink(folder.File("content/Lua/Deep/Loop"), "..");
                break;
            case "two folder links to each other":
                // Neither link points at its own parent. The circle closes only on the second
                // step: A/ToB leads to B, and B/ToA leads back to A.
                Directory.CreateSymbolicLink(folder.File("content/Lua/Deep/A/ToB"), "../B");
                Directory.CreateSymbolicLink(folder.File("content/Lua/Deep/B/ToA"), "../A");
                break;
            case "file link to itself":
                File.CreateSymbolicLink(folder.File("content/Lua/Self.lua"), "Self.lua");
                break;
        }

        var output = new StringWriter();

        var code = ContentBuildCommand.Run(["--content", folder.File("content"), "--out", folder.File("out")], output);

        Assert.Equal(1, code);
        Assert.Contains(reason, output.ToString());
    }

    [Fact]
    public void LinksThatStayInsideTheContentFolderAreFollowed()
    {
        using var host = new HeadlessHost();
        using var folder = ContentWithLuaAndScene();
        Write(folder, "content/Shared/Util.lua", "util");
        // Shared lies outside the package's source folder but inside content, so the limit that
        // counts is the content folder.
        Directory.CreateSymbolicLink(folder.File("content/Lua/Shared"), "../Shared");
        File.CreateSymbolicLink(folder.File("content/Lua/Alias.lua"), "GameMain.lua");
        var output = new StringWriter();

        var code = ContentBuildCommand.Run(["--content", folder.File("content"), "--out", folder.File("out")], output);

        Assert.True(code == 0, output.ToString());
        var key = AppPackageLayout.KeyOf("install/lua");
        var lua = AssetBundle.LoadFromFile(folder.File($"out/app/assets/GameResource/{key[..2]}/{key}.ab"))!;
        // Assets are named after the path of the link and not of its target, hence lua/shared/util
        // and lua/alias instead of Shared/Util and GameMain.
        Assert.Equal("util", lua.LoadAsset<TextAsset>("assets/gameresource/install/lua/shared/util.lua.bytes")!.Text);
        Assert.Equal("print('main')", lua.LoadAsset<TextAsset>("assets/gameresource/install/lua/alias.lua.bytes")!.Text);
        lua.Unload(true);
    }

    /// <summary>
    /// Builds the repository's real content, so a renamed launch scene, GameLaunch component or
    /// GameMain.lua fails here.
    /// </summary>
    [Fact]
    public void TheRepositoryContentBuildsWithTheLaunchSceneAndTheEntryModule()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var content = TestAppPackage.RepositoryContent();
        var output = new StringWriter();

        Assert.True(ContentBuildCommand.Run(["--content", content, "--out", folder.File("out")], output) == 0, output.ToString());

        var zip = folder.File("out/app.zip");
        var sceneKey = AppPackageLayout.KeyOf("scenes/launch");
        var scenes = AssetBundle.LoadFromFile($"{zip}!/assets/GameResource/{sceneKey[..2]}/{sceneKey}.ab")!;
        var luaKey = AppPackageLayout.KeyOf("install/lua");
        var lua = AssetBundle.LoadFromFile($"{zip}!/assets/GameResource/{luaKey[..2]}/{luaKey}.ab")!;
        try
        {
            Assert.Equal(["assets/gameresource/scenes/launch.orrel"], scenes.GetAllScenePaths());
            // Opening the scene bundle is enough to register the scene, under its file name
            // without folder and extension.
            Assert.True(SceneManager.IsRegistered("Launch"));
            Assert.Equal(typeof(GameLaunch), FieldRegistry.ResolveType("GameLaunch", typeof(Component)));
            Assert.NotNull(lua.LoadAsset<TextAsset>("Assets/GameResource/Install/Lua/GameMain.lua.bytes"));
        }
        finally
        {
            scenes.Unload(true);
            lua.Unload(true);
        }
    }
}
