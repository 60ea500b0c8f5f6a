using Engine.Math;

namespace Engine.Tests.Math;

public class ShapesTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.21404114f)]
    [InlineData(0.04045f, 0.0031308f)]
    [InlineData(0.02f, 0.0015479876f)]
    public void GammaAndLinearFollowTheSrgbCurveAndRoundTrip(float gamma, float linear)
    {
        var c = new Color(gamma, gamma, gamma, 0.3f);
        Approx.Equal(linear, c.Linear.R, 1e-5f);
        Approx.Equal(0.3f, c.Linear.A);
        Approx.Equal(gamma, c.Linear.Gamma.G, 1e-5f);
    }

    [Fact]
    public void CrossOfRightAndUpIsForward() => Assert.Equal(Vector3.Forward, Vector3.Cross(Vector3.Right, Vector3.Up));

    [Theory]
    [InlineData(0, 0, -5, 0, 0, 1, true, 4f)]
    [InlineData(0, 0, 0, 1, 0, 0, true, 0f)]
    [InlineData(0, 3, -5, 0, 0, 1, false, 0f)]
    [InlineData(0, 0, 5, 0, 0, 1, false, 0f)]
    public void BoundsIntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var result = box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var d);
        Assert.Equal(hit, result);
        if (hit)
        {
            Approx.Equal(distance, d);
        }
    }

    [Fact]
    public void BoundsEncapsulateGrowsToHoldEveryPoint()
    {
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        box.Encapsulate(new Vector3(2, -1, 0));
        box.Encapsulate(new Vector3(-1, 3, 4));
        Approx.Equal(new Vector3(-1, -1, 0), box.Min);
        Approx.Equal(new Vector3(2, 3, 4), box.Max);
        Assert.True(box.Contains(new Vector3(0, 0, 2)));
        Assert.False(box.Contains(new Vector3(0, 0, 5)));
    }

    [Theory]
    [InlineData(0, 5, 0, 0, -1, 0, true, 3f)]
    [InlineData(0, 5, 0, 0, 1, 0, false, -3f)]
    [InlineData(0, 5, 0, 1, 0, 0, false, 0f)]
    public void PlaneRaycastReportsDistanceAlongTheRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float enter)
    {
        var plane = new Plane(Vector3.Up, new Vector3(0, 2, 0));
        Assert.Equal(hit, plane.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var d));
        Approx.Equal(enter, d);
        Approx.Equal(3f, plane.GetDistanceToPoint(new Vector3(7, 5, -1)));
        Approx.Equal(new Vector3(7, 2, -1), plane.ClosestPointOnPlane(new Vector3(7, 5, -1)));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10, 2, false)]
    [InlineData(-0.01f, 2, false)]
    public void RectContainsItsMinimumEdgesButNotItsMaximumEdges(float x, float y, bool inside) =>
        Assert.Equal(inside, new Rect(0, 0, 10, 5).Contains(new Vector2(x, y)));

    [Theory]
    [InlineData(0f, 0f, -5f, true)]
    [InlineData(0f, 0f, 5f, false)]
    [InlineData(0f, 0f, -12f, false)]
    [InlineData(0f, 0f, -10.4f, true)]
    [InlineData(7f, 0f, -5f, false)]
    [InlineData(5.4f, 0f, -5f, true)]
    [InlineData(0f, -7f, -5f, false)]
    [InlineData(float.NaN, 0f, -5f, true)]
    public void FrustumKeepsBoxesThatReachInsideEveryPlane(float x, float y, float z, bool kept)
    {
        // 90 degrees, square, near 1 and far 10: at depth 5 the view spans x and y from -5 to 5.
        var frustum = new Frustum(Matrix4x4.Perspective(90f, 1f, 1f, 10f));
        Assert.Equal(kept, frustum.Intersects(new Bounds(new Vector3(x, y, z), Vector3.One)));
    }
}
