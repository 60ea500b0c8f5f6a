using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Math;

namespace Engine.Tests.Assets;

public class PrefabTests
{
    private const string CarPrefab = """
        { "id": 1, "name": "Car", "layer": 5, "tag": "Player",
          "transform": { "position": [1, 2, 3], "rotation": [0, 0.70710677, 0, 0.70710677], "scale": [2, 2, 2] },
          "components": [ { "id": 2, "type": "Engine.Tests.Assets.Mover", "fields": {
              "speed": 4.5, "target": [1, 0, 0], "tint": [1, 0.5, 0], "other": { "ref": 3 }, "peer": { "ref": 4 },
              "anchor": { "ref": 4 }, "list": [ { "ref": 1 }, { "ref": 3 } ], "data": { "name": "d", "scale": 2 },
              "script": { "asset": "lua/a.lua.bytes" }, "m_secret": 7 } } ],
          "children": [ { "id": 3, "name": "Wheel", "active": false,
              "components": [ { "id": 4, "type": "Mover", "enabled": false, "fields": { "speed": 1 } } ] } ] }
        """;

    private static AssetBundle WriteAndOpen(TempFolder folder, string name, params (string Path, string Type, string Json)[] assets)
    {
        var writer = new BundleWriter();
        foreach (var (path, type, json) in assets)
        {
            writer.Add(path, type, Encoding.UTF8.GetBytes(json), compress: true);
        }

        writer.WriteFile(folder.File(name));
        return AssetBundle.LoadFromFile(folder.File(name))!;
    }

    [Fact]
    public void PrefabLoadsAsAnInactiveTemplateWithItsTreeFieldsAndReferences()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var bundle = WriteAndOpen(folder, "car.ab", ("Prefabs/Car.prefab", "Prefab", CarPrefab), ("Lua/A.lua.bytes", TextAsset.TypeName, "x"));
        try
        {
            var car = bundle.LoadAsset<SceneObject>("prefabs/car.prefab")!;
            Assert.NotNull(car);
            Assert.Same(car, bundle.LoadAsset<SceneObject>("prefabs/car.prefab"));
            Assert.Equal(("Car", 5, "Player", false), (car.Name, car.Layer, car.Tag, car.ActiveSelf));
            Assert.Equal(new Vector3(1, 2, 3), car.Transform.LocalPosition);
            var rotation = car.Transform.LocalRotation;
            Assert.Equal([0, 0.70710677f, 0, 0.70710677f], [rotation.X, rotation.Y, rotation.Z, rotation.W], (a, b) => MathF.Abs(a - b) < 1e-6f);
            Assert.Equal(new Vector3(2, 2, 2), car.Transform.LocalScale);
            var wheel = car.Transform.GetChild(0).SceneObject;
            Assert.Equal(("Wheel", false), (wheel.Name, wheel.ActiveSelf));

            var mover = car.GetComponent<Mover>()!;
            var wheelMover = wheel.GetComponent<Mover>()!;
            Assert.Equal((4.5f, new Vector3(1, 0, 0), new Color(1, 0.5f, 0), 7), (mover.speed, mover.target, mover.tint, mover.Secret));
            Assert.Same(wheel, mover.other);
            Assert.Same(wheelMover, mover.peer);
            Assert.Same(wheel.Transform, mover.anchor);
            Assert.Equal([car, wheel], mover.list);
            Assert.Equal(("d", 2f), (mover.data!.name, mover.data.scale));
            Assert.Same(bundle.LoadAsset<TextAsset>("lua/a.lua.bytes"), mover.script);
            Assert.False(wheelMover.Enabled);
            Assert.Equal((0, 1), (mover.awakeCount, mover.afterLoadCalls));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void VolumeStoredInAPrefabBlendsItsStoredSettingsIntoTheCamerasStack()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var bundle = WriteAndOpen(folder, "volume.ab", ("Prefabs/Focus.prefab", "Prefab", """
            { "name": "Focus", "components": [ { "type": "Volume", "fields": { "Priority": 2, "Profile": { "Name": "Focus",
                "Components": [ { "type": "DepthOfField", "fields": { "FocusDistance": 7.5 } }, { "type": "DepthOfField", "fields": { "FocusDistance": 1 } }, null ] } } } ] }
            """));
        try
        {
            var copy = Instantiation.Instantiate(bundle.LoadAsset<SceneObject>("prefabs/focus.prefab")!)!;
            var profile = copy.GetComponent<Engine.Pipeline.Volume>()!.Profile!;
            var stack = new Engine.Pipeline.VolumeStack();
            Engine.Pipeline.VolumeManager.For(host.Context).Update(stack, 1);

            Assert.Equal(("Focus", 1), (profile.Name, profile.Components.Count));
            Assert.True(stack.GetComponent<Engine.Pipeline.DepthOfField>()!.IsActive());
            Assert.Equal(7.5f, stack.GetComponent<Engine.Pipeline.DepthOfField>()!.FocusDistance.Value);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void InstantiateCopiesTheTreeRemapsInnerReferencesAndStartsComponentsOnceAllFieldsAreSet()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        var bundle = WriteAndOpen(folder, "car.ab", ("Prefabs/Car.prefab", "Prefab", CarPrefab), ("Lua/A.lua.bytes", TextAsset.TypeName, "x"));
        var car = bundle.LoadAsset<SceneObject>("prefabs/car.prefab")!;
        var outside = new SceneObject("Outside");
        car.GetComponent<Mover>()!.list.Add(outside);
        var parent = new SceneObject("Garage");

        var copy = Instantiation.Instantiate(car, parent.Transform)!;

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(copy.ActiveSelf);
        Assert.Equal(("Car", 5, "Player"), (copy.Name, copy.Layer, copy.Tag));
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        var template = car.GetComponent<Mover>()!;
        var mover = copy.GetComponent<Mover>()!;
        var wheel = copy.Transform.GetChild(0).SceneObject;
        Assert.NotSame(template, mover);
        Assert.Equal((1, true), (mover.awakeCount, mover.fieldsSetAtAwake));
        Assert.Equal((1, 2), (template.beforeStoreCalls, mover.afterLoadCalls));
        Assert.Equal((4.5f, 7), (mover.speed, mover.Secret));
        Assert.Same(wheel, mover.other);
        Assert.Same(wheel.GetComponent<Mover>(), mover.peer);
        Assert.Same(wheel.Transform, mover.anchor);
        Assert.Equal([copy, wheel, outside], mover.list);
        Assert.NotSame(template.list, mover.list);
        Assert.NotSame(template.data, mover.data);
        Assert.Equal("d", mover.data!.name);
        Assert.Same(template.script, mover.script);
        Assert.False(wheel.ActiveSelf);
        Assert.False(wheel.GetComponent<Mover>()!.Enabled);
        Assert.Equal(0, template.awakeCount);

        var second = Instantiation.Instantiate(copy)!;
        Assert.Same(second.Transform.GetChild(0).SceneObject, second.GetComponent<Mover>()!.other);
        Assert.Null(second.Transform.Parent);

        bundle.Unload(true);
        Assert.False(car.IsAlive);
        Assert.True(copy.IsAlive);
        Assert.True(mover.script!.IsAlive == false && second.IsAlive);
        Assert.Null(Instantiation.Instantiate(car));
        EngineObject.DestroyImmediate(parent);
        Assert.Null(Instantiation.Instantiate(second, parent.Transform));
    }

    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "NoSuchComponent" }, { "type": "Mover", "fields": { "speed": 2 } } ] }""", "unknown component type NoSuchComponent", true)]
    [InlineData("""{ "name": "A", "components": [ { "type": "Mover", "fields": { "other": { "ref": 99 } } } ] }""", "reference to object 99", true)]
    [InlineData("""{ "name": "A", "components": [ { "type": "Mover", "fields": { "speed": "fast" } } ] }""", "Mover.speed", true)]
    [InlineData("""{ "name": "A", "components": [ { "type": "Mover", "fields": { "script": { "asset": "none.bytes" } } } ] }""", "none.bytes", true)]
    [InlineData("""{ "id": 1, "name": "A", "children": [ { "id": 1, "name": "B" } ] }""", "used twice", false)]
    [InlineData("""{ "name": "A", "children": 3 }""", "children of A", false)]
    [InlineData("""{ "name": "A", "transform": { "position": [1, 2] } }""", "expected 3 numbers", false)]
    [InlineData("""[ 1 ]""", "must be a JSON object", false)]
    public void BadPrefabContentIsLoggedNamingBundleAndAsset(string json, string reason, bool loadsTheRest)
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var bundle = WriteAndOpen(folder, "bad.ab", ("Bad.prefab", "Prefab", json));
        var roots = SceneManager.ActiveScene.RootCount;

        var template = bundle.LoadAsset<SceneObject>("bad.prefab");

        Assert.Equal(loadsTheRest, template != null);
        Assert.Contains(log.Errors, e => e.Contains("bad.ab") && e.Contains("bad.prefab") && e.Contains(reason));
        if (template != null)
        {
            Assert.Single(template.GetComponents<Mover>());
        }

        Assert.Equal(roots, SceneManager.ActiveScene.RootCount);
        bundle.Unload(true);
    }

    [Fact]
    public void InstantiateCopiesNestedDataAndStopsAtCyclesInsteadOfRecursingForever()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("Source");
        var chain = source.AddComponent<Chain>();
        chain.head = new Link { label = "a", next = new Link { label = "b" } };
        var copy = Instantiation.Instantiate(source)!.GetComponent<Chain>()!;
        Assert.NotSame(chain.head, copy.head);
        Assert.Equal(("a", "b"), (copy.head!.label, copy.head.next!.label));

        chain.head.next.next = chain.head;
        var cyclic = Instantiation.Instantiate(source)!.GetComponent<Chain>()!;
        Assert.Equal("b", cyclic.head!.next!.label);
    }

    [Fact]
    public void ALongChainOfPrefabsReferencingTheNextStopsAtABoundedDepthInsteadOfOverflowingTheStack()
    {
        using var host = new HeadlessHost();
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        const int length = 5000;
        var assets = Enumerable.Range(0, length).Select(i => ($"Chain/P{i}.prefab", "Prefab",
            i + 1 < length
                ? $$"""{ "name": "P{{i}}", "components": [ { "type": "Mover", "fields": { "other": { "asset": "chain/p{{i + 1}}.prefab" } } } ] }"""
                : $$"""{ "name": "P{{i}}" }""")).ToArray();
        var bundle = WriteAndOpen(folder, "chain.ab", assets);

        var depth = 0;
        for (var at = bundle.LoadAsset<SceneObject>("chain/p0.prefab"); at != null; at = at.GetComponent<Mover>()?.other)
        {
            depth++;
        }

        Assert.InRange(depth, 2, 100);
        Assert.Contains(log.Errors, e => e.Contains("chain.ab") && e.Contains("nest"));
        // The prefab that was too deep to load through the chain still loads when asked for itself.
        Assert.NotNull(bundle.LoadAsset<SceneObject>($"chain/p{depth}.prefab"));
        bundle.Unload(true);
    }
}
