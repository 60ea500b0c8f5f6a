using Engine.Math;

namespace Engine.Tests.Math;

public class MatrixTests
{
    [Theory]
    [InlineData(1, 2, 3, 10, 20, 30, 2, 3, 4)]
    [InlineData(-5, 0, 7, 0, 0, 0, 1, 1, 1)]
    [InlineData(0, 0, 0, 45, 90, 10, 0.5, 2, -1)]
    public void TrsScalesThenRotatesThenTranslatesAndInverseUndoesIt(float px, float py, float pz, float ex, float ey, float ez, float sx, float sy, float sz)
    {
        var position = new Vector3(px, py, pz);
        var rotation = Quaternion.Euler(ex, ey, ez);
        var scale = new Vector3(sx, sy, sz);
        var m = Matrix4x4.TRS(position, rotation, scale);
        var p = new Vector3(0.3f, -1.2f, 2f);

        Approx.Equal(position + rotation * Vector3.Scale(scale, p), m.MultiplyPoint3x4(p));
        Approx.Equal(p, m.Inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        Approx.Equal(sx * sy * sz, m.Determinant, 1e-3f);
        var identity = m * m.Inverse;
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Approx.Equal(r == c ? 1f : 0f, identity[r, c]);
            }
        }
    }

    [Theory]
    // View space looks down −z: the near plane maps to depth −1, the far plane to +1 (OpenGL clip space).
    [InlineData(0.5f, -1f)]
    [InlineData(100f, 1f)]
    public void PerspectiveMapsNearAndFarToOpenGlDepth(float distance, float expectedDepth)
    {
        var projection = Matrix4x4.Perspective(60f, 1.5f, 0.5f, 100f);
        var ndc = projection.MultiplyPoint(new Vector3(0, 0, -distance));
        Approx.Equal(expectedDepth, ndc.Z, 1e-3f);
        var top = projection.MultiplyPoint(new Vector3(0, MathF.Tan(30f * MathF.PI / 180f) * distance, -distance));
        Approx.Equal(1f, top.Y, 1e-3f);
    }

    [Fact]
    public void OrthoMapsTheBoxToTheUnitCube()
    {
        var m = Matrix4x4.Ortho(-2, 6, -1, 3, 1, 11);
        Approx.Equal(new Vector3(-1, -1, -1), m.MultiplyPoint(new Vector3(-2, -1, -1)));
        Approx.Equal(new Vector3(1, 1, 1), m.MultiplyPoint(new Vector3(6, 3, -11)));
    }

    [Fact]
    public void ColumnMajorCopyPutsTranslationInTheLastColumn()
    {
        var values = new float[16];
        Matrix4x4.Translate(new Vector3(7, 8, 9)).CopyToColumnMajor(values);
        Assert.Equal([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 7, 8, 9, 1], values);
    }

    [Fact]
    public void SingularMatrixInvertsToZero() => Assert.Equal(Matrix4x4.Zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).Inverse);
}
