/*
 * Builds the repository's content into a temporary folder, starts the client on it in a headless
 * host and steps frames by hand until the demo cube appears. It then checks the cube's parent,
 * mesh and material, makes a second instance from its prefab handle, and checks that a further
 * step turns the cube.
 */
using App;
using Base;
using Client.Tests.Core;
using Client.Tests.Resource;
using Engine.Core;
using Engine.Graphics;

namespace Client.Tests.App;

/// <summary>The demo scene of the client over the repository's built content.</summary>
public sealed class DemoSceneTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("demo-scene-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    [Fact]
    public void TheTurningCubeIsAnInstanceOfThePrefabPackageFromTheInstanceCache()
    {
        var zip = TestAppPackage.BuildRepositoryContent(Path.Combine(m_root, "out"));
        using var host = new HeadlessHost(FolderSet.UnderRoot(m_root) with { AppPackage = zip });
        using var log = new LogCapture("");
        ClientStart.Begin();
        DemoScene.Install();

        // The prefab decodes on a worker thread, which a busy test run may start late.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The loop gives up after 30 seconds of real time without failing, so that the assertion
        // below can report the log instead of the test hanging.
        while (SceneObject.Find("Demo cube") == null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step(0.02);
            Thread.Sleep(1);
        }

        var cube = SceneObject.Find("Demo cube");
        Assert.True(cube != null, string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.Equal("Demo scene", cube.Transform.Parent?.SceneObject.Name);
        Assert.NotNull(cube.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal("Cube", cube.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        var handle = cube.GetComponent<PrefabReference>()!.prefabHandle;
        // The handle is read from the cube itself, so this call succeeds only while the prefab
        // behind a live instance can still be instantiated from the cache.
        var another = ResourceRunner.Instance!.InstantiateFromCache(handle);
        Assert.Equal("Demo cube", another?.Name);
        var turned = cube.Transform.Rotation;
        host.Step(0.1);
        Assert.NotEqual(turned, cube.Transform.Rotation);
    }
}
