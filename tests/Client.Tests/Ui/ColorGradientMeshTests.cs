/*
 * Exercises the ring mesh that colours its vertices by angle between colour stops. Tests mostly
 * build a mesh through Ring, which passes stops to AddConfig, then ask GetColor for a blend or let
 * OnPopulateMesh fill a UiVertexBuffer and inspect the geometry. The last test goes through
 * AddColorGradientMesh instead, where a shape supplies the settings. Angles are in radians
 * throughout.
 */
using Engine.Math;
using Engine.Ui;

namespace Client.Tests.Ui;

public sealed class ColorGradientMeshTests
{
    /// <summary>
    /// The accepted range includes both ends: 5π loses two turns and becomes π, and -π/2 gains one
    /// and becomes 3π/2, but 2π stays 2π instead of wrapping to 0.
    /// </summary>
    [Theory]
    [InlineData(-MathF.PI / 2, 3 * MathF.PI / 2)]
    [InlineData(5 * MathF.PI, MathF.PI)]
    [InlineData(2 * MathF.PI, 2 * MathF.PI)]
    [InlineData(0f, 0f)]
    public void AnglesAreNormalisedIntoOneTurn(float angle, float expected) =>
        Assert.Equal(expected, ColorGradientMesh.FormatAngle(angle), 4);

    [Fact]
    public void ColoursBlendBetweenStopsAndAcrossTheGap()
    {
        // Both π/2 and 3π/2 are half way between red and blue, the second across the gap from the
        // last stop back to the first. Half of 255 is 127.5, which is cut to 127.
        var mesh = Ring((0, new Color(1, 0, 0)), (MathF.PI, new Color(0, 0, 1)));
        mesh.colorCfgs.Sort(ColorGradientMesh.SortList);
        Assert.Equal(new Color32(127, 0, 127, 255), mesh.GetColor(MathF.PI / 2));
        Assert.Equal(new Color32(127, 0, 127, 255), mesh.GetColor(3 * MathF.PI / 2));
        Assert.Equal(new Color32(0, 0, 255, 255), mesh.GetColor(MathF.PI));

        // Two stops at angle 1 leave a span of zero width, and the green one added first must win
        // there.
        var same = Ring((1, new Color(0, 1, 0)), (1, new Color(1, 1, 1)), (2, new Color(0, 0, 0)));
        same.OnPopulateMesh(new UiVertexBuffer { contentRect = new Rect(0, 0, 10, 10) });
        Assert.Equal(new Color32(0, 255, 0, 255), same.GetColor(1));
        // A lone stop colours angles before it too.
        Assert.Equal(new Color32(0, 255, 0, 255), Ring((4, new Color(0, 1, 0))).GetColor(0.5f));
    }

    [Fact]
    public void TheRingTouchesTheShorterSidesAndClosesItsSeam()
    {
        var mesh = Ring((0, new Color(1, 0, 0)));
        var vb = new UiVertexBuffer { contentRect = new Rect(0, 0, 100, 60) };
        mesh.OnPopulateMesh(vb);

        Assert.Equal(new Vector3(50, 30, 0), mesh.center);
        // The shorter side gives an outer radius of 30 and the line width of 10 an inner one of
        // 20, so the first pair starts at x 50 + 20 and 50 + 30.
        Assert.Equal(new Vector3(70, 30, 0), vb.vertices[0]);
        Assert.Equal(new Vector3(80, 30, 0), vb.vertices[1]);
        Assert.Equal(vb.vertices[0].X, vb.vertices[^2].X, 3);
        Assert.Equal(vb.vertices[0].Y, vb.vertices[^2].Y, 3);
        // Each vertex pair after the first adds two triangles, six indices for two vertices.
        Assert.Equal((vb.currentVertCount - 2) * 3, vb.triangles.Count);
    }

    [Fact]
    public void BadInputIsRefusedAndTheMeshStaysBounded()
    {
        var mesh = new ColorGradientMesh();
        Assert.False(mesh.AddConfig(float.NaN, new Color(1, 0, 0)));
        Assert.False(mesh.AddConfig(0, new Color(float.PositiveInfinity, 0, 0)));
        Assert.Empty(mesh.colorCfgs);

        var empty = new UiVertexBuffer { contentRect = new Rect(0, 0, 10, 10) };
        mesh.OnPopulateMesh(empty);
        Assert.Equal(0, empty.currentVertCount);

        mesh.AddConfig(0, new Color(1, 1, 1));
        // A line wider than the radius of 10 must stop at the centre, not cross it.
        mesh.lineWidth = 40;
        var small = new UiVertexBuffer { contentRect = new Rect(0, 0, 20, 20) };
        mesh.OnPopulateMesh(small);
        Assert.Equal(mesh.center.X, small.vertices[0].X, 3);

        var huge = new UiVertexBuffer { contentRect = new Rect(0, 0, 1e9f, 1e9f) };
        mesh.OnPopulateMesh(huge);
        // One pair per segment plus the closing pair is the upper bound.
        Assert.InRange(huge.currentVertCount, 2, (ColorGradientMesh.MaxSegments + 1) * 2);
        // Passes by returning without an exception for the NaN.
        mesh.DrawCell(huge, float.NaN, 1, 0, 1);
    }

    [Fact]
    public void AShapeTakesTheEllipsesRectangleAndLineWidth()
    {
        var shape = new UiShape();
        var ellipse = shape.DrawEllipse(7, Color32.White, Color32.White);
        ellipse.drawRect = new Rect(1, 2, 3, 4);
        var ring = ColorGradientMesh.AddColorGradientMesh(shape);
        Assert.Same(ring, shape.meshFactory);
        Assert.Equal((7f, new Rect(1, 2, 3, 4)), (ring.lineWidth, ring.drawRect!.Value));
        Assert.Equal(10f, ColorGradientMesh.AddColorGradientMesh(new UiShape()).lineWidth);
    }

    private static ColorGradientMesh Ring(params (float Angle, Color Color)[] stops)
    {
        var mesh = new ColorGradientMesh();
        foreach (var (angle, color) in stops)
        {
            mesh.AddConfig(angle, color);
        }

        return mesh;
    }
}
