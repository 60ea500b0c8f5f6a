using Engine.Core;
using Engine.Math;
using Engine.Tests.Math;

namespace Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(1, 2, 3, 0, 90, 0, 2, 2, 2)]
    [InlineData(-4, 0, 1, 30, 45, 60, 1, 1, 1)]
    [InlineData(0, 5, 0, 0, 0, 90, 3, 3, 3)]
    [InlineData(2, -1, 7, 10, 200, -30, 0.5, 0.5, 0.5)]
    public void SetParentKeepingWorldPoseLeavesPositionRotationAndScaleInPlace(
        float px, float py, float pz, float ex, float ey, float ez, float sx, float sy, float sz)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(px, py, pz);
        parent.LocalRotation = Quaternion.Euler(ex, ey, ez);
        parent.LocalScale = new Vector3(sx, sy, sz);
        var child = new SceneObject("child").Transform;
        child.LocalPosition = new Vector3(3, -2, 5);
        child.LocalRotation = Quaternion.Euler(15, -40, 5);
        child.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var pointBefore = child.TransformPoint(new Vector3(1, 1, 1));

        child.SetParent(parent, keepWorldPose: true);

        Approx.Equal(new Vector3(3, -2, 5), child.Position);
        Approx.SameRotation(Quaternion.Euler(15, -40, 5), child.Rotation);
        Approx.Equal(new Vector3(1.5f, 1.5f, 1.5f), child.LossyScale);
        Approx.Equal(pointBefore, child.TransformPoint(new Vector3(1, 1, 1)), 1e-3f);
        Approx.Equal(new Vector3(1, 1, 1), child.InverseTransformPoint(pointBefore), 1e-3f);
    }

    [Theory]
    // Parent and child axes line up (turns of 90°), so even a non-uniform parent scale leaves an exact local scale.
    [InlineData(0, 0, 0, 2, 3, 4, 0, 0, 0, 1, 2, 3)]
    [InlineData(0, 90, 0, 2, 1, 3, 0, 0, 0, 1.5, 1.5, 1.5)]
    [InlineData(0, 0, 0, 2, 3, 4, 0, 90, 0, 1, 1, 2)]
    [InlineData(90, 0, 0, 1, 2, 4, 0, 0, 90, 1, 2, 3)]
    [InlineData(0, 180, 90, 0.5, 4, 2, 90, 0, 0, 3, 1, 0.5)]
    public void SetParentKeepingWorldPoseUnderANonUniformScaleKeepsEveryAxis(
        float pex, float pey, float pez, float psx, float psy, float psz,
        float cex, float cey, float cez, float csx, float csy, float csz)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(1, -2, 3);
        parent.LocalRotation = Quaternion.Euler(pex, pey, pez);
        parent.LocalScale = new Vector3(psx, psy, psz);
        var child = new SceneObject("child").Transform;
        child.LocalPosition = new Vector3(4, 5, -6);
        child.LocalRotation = Quaternion.Euler(cex, cey, cez);
        child.LocalScale = new Vector3(csx, csy, csz);
        Vector3[] axes = [Vector3.Right, Vector3.Up, Vector3.Forward];
        var before = axes.Select(child.TransformVector).ToArray();

        child.SetParent(parent, keepWorldPose: true);

        Approx.Equal(new Vector3(4, 5, -6), child.Position, 1e-3f);
        for (var i = 0; i < axes.Length; i++)
        {
            Approx.Equal(before[i], child.TransformVector(axes[i]), 1e-3f);
        }

        Approx.Equal(new Vector3(csx, csy, csz), child.LossyScale, 1e-3f);
    }

    [Fact]
    public void SetParentWithoutKeepingWorldPoseKeepsLocalValuesAndWorldFollowsTheParent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quaternion.Euler(0, 90, 0);
        var child = new SceneObject("child").Transform;
        child.LocalPosition = new Vector3(0, 0, 2);

        child.SetParent(parent, keepWorldPose: false);

        Approx.Equal(new Vector3(0, 0, 2), child.LocalPosition);
        Approx.Equal(new Vector3(12, 0, 0), child.Position);
        Approx.Equal(Vector3.Right, child.Forward);
        Approx.Equal(Vector3.Forward, child.TransformDirection(Vector3.Left));

        parent.Position = new Vector3(0, 1, 0);
        Approx.Equal(new Vector3(2, 1, 0), child.Position);
    }

    [Theory]
    [InlineData(0, 0, 10, 0, 0, 1)]
    [InlineData(5, 0, 0, 1, 0, 0)]
    [InlineData(1, 1, 0.001, 0.7071, 0.7071, 0)]
    [InlineData(0.000005, 0, 0, 0.5, 0, 0.866)]
    [InlineData(0, 0, 0, 0.5, 0, 0.866)]
    public void LookAtTurnsForwardToThePointAndLeavesTheRotationForAPointTooClose(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("looker").Transform;
        t.Rotation = Quaternion.Euler(0, 30, 0);
        t.LookAt(new Vector3(x, y, z));
        Approx.Equal(new Vector3(fx, fy, fz), t.Forward, 1e-3f);
    }

    [Fact]
    public void RefusesAParentInsideItsOwnHierarchy()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(root);
        root.SetParent(child);
        Assert.Null(root.Parent);
        Assert.Equal(root, child.Parent);
    }

    [Fact]
    public void FindPathsAndSiblingOrder()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root").Transform;
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var leaf = new SceneObject("Leaf").Transform;
        a.SetParent(root);
        b.SetParent(root);
        leaf.SetParent(b);
        leaf.SceneObject.SetActive(false);

        Assert.Equal(leaf, root.Find("B/Leaf"));
        Assert.Null(root.Find("A/Leaf"));
        Assert.Null(SceneObject.Find("Leaf"));
        Assert.Equal(b.SceneObject, SceneObject.Find("Root/B"));
        Assert.Equal(b.SceneObject, SceneObject.Find("B"));

        b.SetAsFirstSibling();
        Assert.Equal([b, a], new[] { root.GetChild(0), root.GetChild(1) });
        Assert.Equal(1, a.GetSiblingIndex());
        var other = new SceneObject("Other");
        other.Transform.SetSiblingIndex(0);
        Assert.Equal(other, SceneManager.ActiveScene.GetRootObjects()[0]);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndBackEnables()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var item = new SceneObject("item");
        Recorder.On(item, "I", journal);

        item.Transform.SetParent(hidden.Transform);
        Assert.False(item.ActiveInHierarchy);
        item.Transform.SetParent(null);
        Assert.True(item.ActiveInHierarchy);
        Assert.Equal(["0:I.Awake", "0:I.OnEnable", "0:I.OnDisable", "0:I.OnEnable"], journal);
    }
}
