using Engine.Core;

namespace Engine.Tests.Core;

public class QueryTests
{
    private sealed class Marker : Behaviour
    {
    }

    private sealed class Other : Behaviour
    {
    }

    [Fact]
    public void ComponentQueriesWalkSelfThenChildrenAndSkipInactiveUnlessAsked()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        var onRoot = root.AddComponent<Other>();
        var onChild = child.AddComponent<Marker>();
        var onGrandchild = grandchild.AddComponent<Marker>();
        child.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Equal(onChild, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Marker>());
        Assert.Equal([onChild, onGrandchild], root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Null(grandchild.GetComponentInParent<Marker>());
        Assert.Equal(onGrandchild, grandchild.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Equal(onRoot, grandchild.GetComponentInParent<Other>());

        child.SetActive(true);
        Assert.Equal(onRoot, grandchild.GetComponentInParent<Other>());
        Assert.Equal(onGrandchild, grandchild.GetComponentInParent<Marker>());
        Assert.Equal([onChild, onGrandchild], root.GetComponentsInChildren<Marker>());
        Assert.Equal(root.Transform, root.GetComponent<Transform>());
        Assert.Equal(2, root.GetComponents<Component>().Count);
        Assert.Single(root.GetComponents<Behaviour>());
    }

    [Fact]
    public void ImmediatelyDestroyedComponentIsGoneFromQueriesButDeferredOneStaysUntilTheFrameEnds()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("obj");
        var first = obj.AddComponent<Marker>();
        var second = obj.AddComponent<Other>();

        EngineObject.DestroyImmediate(first);
        EngineObject.Destroy(second);
        Assert.Null(obj.GetComponent<Marker>());
        Assert.Equal(second, obj.GetComponent<Other>());
        Assert.True(second.IsAlive);

        host.Step(0.01);
        Assert.Null(obj.GetComponent<Other>());
        Assert.False(second.IsAlive);
        EngineObject.Destroy(obj.Transform);
        host.Step(0.01);
        Assert.True(obj.Transform.IsAlive);
    }

    [Fact]
    public void LayersHaveANameTableAndRefuseIndicesOutsideTheRange()
    {
        using var host = new HeadlessHost();
        Assert.True(Layers.SetLayerName(8, "Avatar"));
        Assert.False(Layers.SetLayerName(32, "Nope"));
        Assert.Equal(8, Layers.NameToLayer("Avatar"));
        Assert.Equal("Default", Layers.LayerToName(0));
        Assert.Equal(-1, Layers.NameToLayer("Missing"));
        Assert.Equal((1 << 8) | 1, Layers.GetMask("Avatar", "Default", "Missing"));
        var obj = new SceneObject("obj") { Layer = 8 };
        obj.Layer = 40;
        Assert.Equal(8, obj.Layer);
    }
}
