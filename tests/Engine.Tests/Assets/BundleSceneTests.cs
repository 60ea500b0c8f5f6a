/*
 * Follows scenes and prefabs from a bundle into the running scene manager. Opening a bundle
 * registers its scenes by file name without folder or extension, and unloading it withdraws them,
 * so the tests watch the registrations as well as the objects. WriteScenes supplies a common
 * bundle of two good scenes and a broken one, while the other tests write their own. Asynchronous
 * work completes as Frames steps the host, so a test must step until IsDone before it reads a
 * result.
 */
using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Assets;

public class BundleSceneTests
{
    /// <summary>
    /// The field "other" refers to id 2, an object that appears later in the text as Hero's child,
    /// so references have to be resolved after the objects are created.
    /// </summary>
    private const string Level = """
        { "roots": [ { "id": 1, "name": "Hero", "components": [ { "type": "Mover", "fields": { "speed": 3, "other": { "ref": 2 } } } ],
                       "children": [ { "id": 2, "name": "Sword" } ] },
                     { "name": "Sky", "active": false } ] }
        """;

    private const string Extra = """{ "roots": [ { "name": "Sidekick" } ] }""";

    private static string WriteScenes(TempFolder folder)
    {
        var writer = new BundleWriter();
        writer.Add("Assets/GameResource/Scenes/Level.orrel", "Scene", Encoding.UTF8.GetBytes(Level), compress: true);
        writer.Add("Assets/GameResource/Scenes/Extra.orrel", "Scene", Encoding.UTF8.GetBytes(Extra));
        // This is well-formed JSON with a number where the list of roots belongs, so it fails when
        // the scene is built, not when the bundle is opened.
        writer.Add("Assets/GameResource/Scenes/Broken.orrel", "Scene", "{ \"roots\": 5 }"u8);
        var path = folder.File("scenes.ab");
        writer.WriteFile(path);
        return path;
    }

    [Fact]
    public void SceneFromABundleReplacesInSingleModeKeepingPersistentObjectsAndAddsInAdditiveMode()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var bundle = AssetBundle.LoadFromFile(WriteScenes(folder))!;
        // Keeper is marked to survive scene changes and Old is not, so a single-mode load must
        // destroy just the second.
        var keeper = new SceneObject("Keeper");
        SceneObject.DontDestroyOnLoad(keeper);
        var old = new SceneObject("Old");
        Assert.Equal(
            ["assets/gameresource/scenes/level.orrel", "assets/gameresource/scenes/extra.orrel", "assets/gameresource/scenes/broken.orrel"],
            bundle.GetAllScenePaths());
        // Scenes share the bundle's index with assets but cannot be loaded as assets, not even
        // when any object type is accepted.
        Assert.Null(bundle.LoadAsset("assets/gameresource/scenes/level.orrel", typeof(object)));

        Assert.True(SceneManager.LoadScene("Level", LoadSceneMode.Single));
        Assert.Equal("Level", SceneManager.ActiveScene.Name);
        Assert.False(old.IsAlive);
        Assert.True(keeper.IsAlive);
        var hero = SceneObject.Find("Hero")!;
        var mover = hero.GetComponent<Mover>()!;
        // Awake ran once, and the fields from the scene text were already set by then.
        Assert.Equal((3f, 1, true), (mover.speed, mover.awakeCount, mover.fieldsSetAtAwake));
        Assert.Same(hero.Transform.GetChild(0).SceneObject, mover.other);
        // Keeper is missing from this list, so a persistent object is not counted among the roots
        // of the active scene.
        Assert.Equal(["Hero", "Sky"], SceneManager.ActiveScene.GetRootObjects().Select(o => o.Name));
        Assert.False(SceneManager.ActiveScene.GetRootObjects()[1].ActiveSelf);

        Assert.True(SceneManager.LoadScene("Extra", LoadSceneMode.Additive));
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.True(hero.IsAlive);
        Assert.NotNull(SceneObject.Find("Sidekick"));

        // Extra is already open additively at this point; loading it again in single mode still
        // replaces what is open, which ends Hero and spares Keeper.
        var reload = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Single)!;
        Frames.StepUntil(host, () => reload.IsDone);
        Assert.False(hero.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Equal("Extra", SceneManager.ActiveScene.Name);

        SceneManager.LoadScene("Broken", LoadSceneMode.Additive);
        // The logged error must name the bundle, the scene and the offending field, so that a bad
        // file can be found from the log alone.
        Assert.Contains(log.Errors, e => e.Contains("scenes.ab") && e.Contains("broken.orrel") && e.Contains("roots"));

        // Scenes leave with their bundle: a load asked for before the unload and one asked after both fail and
        // leave the open scenes as they are.
        var pendingLevel = SceneManager.LoadSceneAsync("Level", LoadSceneMode.Single)!;
        bundle.Unload(false);
        Frames.StepUntil(host, () => pendingLevel.IsDone);
        // The request still reaches IsDone after the unload, but without a scene, so code waiting
        // for it does not hang.
        Assert.Null(pendingLevel.Scene);
        Assert.False(SceneManager.IsRegistered("Level"));
        Assert.False(SceneManager.LoadScene("Level", LoadSceneMode.Single));
        Assert.Equal("Extra", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Sidekick"));
        Assert.Null(SceneObject.Find("Hero"));
    }

    [Fact]
    public void UnloadingABundleLeavesASceneOfTheSameNameFromAnotherBundleRegistered()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var first = AssetBundle.LoadFromFile(WriteScenes(folder))!;
        var writer = new BundleWriter();
        writer.Add("Other/Level.orrel", "Scene", """{ "roots": [ { "name": "Replacement" } ] }"""u8);
        // Opened while the first bundle still offers its own Level, so two bundles claim the same
        // scene name at this point.
        var second = AssetBundle.LoadFromFile(WriteTo(writer, folder.File("second.ab")))!;

        // Withdrawing by name alone would remove the second bundle's Level as well; the load below
        // shows that its registration remains.
        first.Unload(true);

        Assert.True(SceneManager.LoadScene("Level", LoadSceneMode.Single));
        Assert.NotNull(SceneObject.Find("Replacement"));
        second.Unload(true);
        // With both bundles gone, nobody offers the name any more.
        Assert.False(SceneManager.IsRegistered("Level"));
    }

    [Fact]
    public void ABundlesSceneShadowsTheAppsOwnSceneOfThatNameOnlyWhileTheBundleIsOpen()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        // Registered before the bundle opens, so the bundle's Level has to cover this one without
        // erasing it.
        SceneManager.Register("Level", _ => new SceneObject("Built in"));
        var bundle = AssetBundle.LoadFromFile(WriteScenes(folder))!;

        SceneManager.LoadScene("Level");
        Assert.NotNull(SceneObject.Find("Hero"));
        bundle.Unload(true);

        // The app's own builder is back in force once the bundle has gone, without being
        // registered again.
        Assert.True(SceneManager.LoadScene("Level"));
        Assert.NotNull(SceneObject.Find("Built in"));
        Assert.Null(SceneObject.Find("Hero"));
    }

    /// <summary>
    /// Returns the path so that writing and opening a bundle fit in one expression.
    /// </summary>
    private static string WriteTo(BundleWriter writer, string path)
    {
        writer.WriteFile(path);
        return path;
    }

    [Fact]
    public void AsyncOpenAndLoadsFinishOnTheMainThreadWithTheSameObjectsAsSyncLoads()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var writer = new BundleWriter();
        writer.Add("Data/Big.bytes", TextAsset.TypeName, "main"u8, compress: true);
        writer.AddSubAsset("Data/Big.bytes", "Part", TextAsset.TypeName, "sub"u8);
        writer.Add("Car.prefab", "Prefab", """{ "name": "Car", "components": [ { "type": "Mover", "fields": { "speed": 2 } } ] }"""u8);
        writer.Add("Scenes/Async.orrel", "Scene", """{ "roots": [ { "name": "FromAsync" } ] }"""u8);
        var path = folder.File("async.ab");
        writer.WriteFile(path);

        var open = AssetBundle.LoadFromFileAsync(path);
        // The file counts as open from the moment the first request starts, so this one is
        // finished at once with no bundle and logs the one error expected at the end.
        var twice = AssetBundle.LoadFromFileAsync(path);
        Assert.True(twice.IsDone);
        Assert.Null(twice.AssetBundle);
        Frames.StepUntil(host, () => open.IsDone);
        var bundle = open.AssetBundle!;
        Assert.NotNull(bundle);
        // Scenes of a bundle opened asynchronously are registered by the time the open reports
        // that it is done.
        Assert.True(SceneManager.LoadScene("Async", LoadSceneMode.Additive));
        Assert.NotNull(SceneObject.Find("FromAsync"));

        var withSubs = bundle.LoadAssetWithSubAssetsAsync("data/big.bytes", typeof(TextAsset));
        var prefab = bundle.LoadAssetAsync("car.prefab", typeof(SceneObject));
        // An asset that is not yet loaded never completes within the call itself, which leaves
        // time to attach the handler below before any frame is stepped.
        Assert.False(withSubs.IsDone || prefab.IsDone);
        var completed = 0;
        withSubs.Completed += _ => completed++;
        Frames.StepUntil(host, () => withSubs.IsDone && prefab.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal(1f, withSubs.Progress);
        // Synchronous and asynchronous loads share one cache, so both give the same object.
        Assert.Same(bundle.LoadAsset<TextAsset>("data/big.bytes"), withSubs.Asset);
        Assert.Equal(["main", "sub"], withSubs.AllAssets.Cast<TextAsset>().Select(t => t.Text));
        Assert.Equal("sub", ((TextAsset)withSubs.FindAsset("Part", typeof(TextAsset))!).Text);
        // Sub-asset names are matched by case, unlike asset paths, and the type must fit as well.
        Assert.Null(withSubs.FindAsset("part", typeof(TextAsset)));
        Assert.Null(withSubs.FindAsset("Part", typeof(SceneObject)));
        var car = (SceneObject)prefab.Asset!;
        // The prefab's fields are filled in but Awake has not run, because loading gives the
        // template and not a live copy.
        Assert.Equal((2f, 0), (car.GetComponent<Mover>()!.speed, car.GetComponent<Mover>()!.awakeCount));

        var cached = bundle.LoadAssetAsync("data/big.bytes", typeof(TextAsset));
        // The asset is still held by the earlier request, so this load needs no frame. A missing
        // path is also finished at once, with a null asset.
        Assert.True(cached.IsDone);
        Assert.Same(withSubs.Asset, cached.Asset);
        Assert.True(bundle.LoadAssetAsync("missing.bytes", typeof(TextAsset)) is { IsDone: true, Asset: null });

        var late = AssetBundle.LoadFromFile(WriteOther(folder))!;
        var pending = late.LoadAssetAsync("other.bytes", typeof(TextAsset));
        // Unloading during a load lets the request finish, but with null, so no object appears
        // from a bundle that is already closed.
        late.Unload(true);
        Frames.StepUntil(host, () => pending.IsDone);
        Assert.Null(pending.Asset);
        bundle.Unload(true);
        Assert.False(car.IsAlive);
        // Maps the expected message to a short constant and leaves others as they are, so the
        // comparison demands exactly one error and shows the text of an unexpected one. The
        // missing asset and the abandoned load must therefore log nothing.
        Assert.Equal(["already open"], log.Errors.Select(e => e.Contains("already open") ? "already open" : e));
    }

    private static string WriteOther(TempFolder folder)
    {
        var writer = new BundleWriter();
        writer.Add("other.bytes", TextAsset.TypeName, "o"u8);
        var path = folder.File("other.ab");
        writer.WriteFile(path);
        return path;
    }

    [Fact]
    public void ASceneTableRecordNamingAnAssetThatIsNoSceneIsLoggedAndNotRegistered()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var writer = new BundleWriter();
        writer.Add("Scenes/Real.orrel", "Scene", """{ "roots": [] }"""u8);
        writer.Add("notes.bytes", TextAsset.TypeName, "n"u8);
        using var stream = new MemoryStream();
        writer.Write(stream);
        var bytes = stream.ToArray();
        // Header (28 bytes), one scene record at 28, two lookup records (hash, offset) at 32 and 40.
        var sceneOffset = BitConverter.ToInt32(bytes, 28);
        // The offsets sit 4 bytes into each lookup record, at 36 and 44. Which record comes first
        // is not assumed: the one that differs from the scene's offset belongs to notes.bytes.
        var other = new[] { BitConverter.ToInt32(bytes, 36), BitConverter.ToInt32(bytes, 44) }.Single(o => o != sceneOffset);
        // The scene table now points at the text asset and no longer at the real scene, so neither
        // may be registered.
        BitConverter.GetBytes(other).CopyTo(bytes, 28);
        var path = folder.File("tables.ab");
        File.WriteAllBytes(path, bytes);

        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Empty(bundle.GetAllScenePaths());
        Assert.False(SceneManager.IsRegistered("Real"));
        // One bad scene record does not cost the rest of the bundle, and the asset it wrongly
        // named still loads as text.
        Assert.Equal("n", bundle.LoadAsset<TextAsset>("notes.bytes")!.Text);
        Assert.Contains(log.Errors, e => e.Contains("tables.ab") && e.Contains("notes.bytes") && e.Contains("left out"));
        bundle.Unload(true);
    }
}
