using Engine.Math;

namespace Engine.Tests.Math;

public class QuaternionTests
{
    // Rotation matrices written out by hand (left-handed, left-hand rule), applied to a column vector.
    private static Vector3 RotX(float deg, Vector3 v)
    {
        var (s, c) = MathF.SinCos(deg * MathF.PI / 180f);
        return new Vector3(v.X, c * v.Y - s * v.Z, s * v.Y + c * v.Z);
    }

    private static Vector3 RotY(float deg, Vector3 v)
    {
        var (s, c) = MathF.SinCos(deg * MathF.PI / 180f);
        return new Vector3(c * v.X + s * v.Z, v.Y, -s * v.X + c * v.Z);
    }

    private static Vector3 RotZ(float deg, Vector3 v)
    {
        var (s, c) = MathF.SinCos(deg * MathF.PI / 180f);
        return new Vector3(c * v.X - s * v.Y, s * v.X + c * v.Y, v.Z);
    }

    [Theory]
    // A positive turn about +y carries forward to right; about +x carries up to forward; about +z carries right to up.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    [InlineData(-90, 0, 0, 0, 0, 1, 0, 1, 0)]
    public void AxisTurnsMoveBasisVectorsTheLeftHandedWay(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez) =>
        Approx.Equal(new Vector3(ex, ey, ez), Quaternion.Euler(x, y, z) * new Vector3(vx, vy, vz));

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    [InlineData(80, -100, 250)]
    [InlineData(0, 0, 33)]
    [InlineData(89, 1, -45)]
    public void EulerAppliesZThenXThenY(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        foreach (var v in new[] { new Vector3(1, 2, 3), Vector3.Forward, new Vector3(-0.5f, 0.25f, 4) })
        {
            Approx.Equal(RotY(y, RotX(x, RotZ(z, v))), q * v);
        }

        var matrix = Matrix4x4.Rotate(q);
        Approx.Equal(RotY(y, RotX(x, RotZ(z, new Vector3(1, 2, 3)))), matrix.MultiplyPoint3x4(new Vector3(1, 2, 3)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(300, 200, 100)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 359, 1)]
    [InlineData(350, 10, 180)]
    public void EulerAnglesRoundTripInsideZeroTo360(float x, float y, float z)
    {
        var angles = Quaternion.Euler(x, y, z).EulerAngles;
        Approx.Equal(new Vector3(x, y, z), angles, 2e-3f);
    }

    [Theory]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 10, 70)]
    [InlineData(120, 0, 0)]
    [InlineData(89.8, 20, 45)]
    [InlineData(-89.9, 0, 90)]
    [InlineData(89.99, 10, 60)]
    public void EulerAnglesOfAnyRotationGiveTheSameRotationBack(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.EulerAngles);
        Approx.SameRotation(q, back, 0.05f);
        var e = q.EulerAngles;
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(1, 1, 1, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 1, 0)]
    [InlineData(0, -3, 0.001, 0, 1, 0)]
    [InlineData(0, 0, -1, 1, 1, 0)]
    public void LookRotationPointsForwardAndKeepsUpInThePlane(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var forward = new Vector3(fx, fy, fz);
        var up = new Vector3(ux, uy, uz);
        var q = Quaternion.LookRotation(forward, up);
        Approx.Equal(forward.Normalized, q * Vector3.Forward);
        var right = q * Vector3.Right;
        Approx.Equal(0f, Vector3.Dot(right, forward.Normalized));
        if (Vector3.Cross(up, forward).SqrMagnitude > 1e-6f)
        {
            Approx.Equal(0f, Vector3.Dot(right, up.Normalized));
            Assert.True(Vector3.Dot(q * Vector3.Up, up) > 0f);
        }
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 2, 3, -2, 0.5, 1)]
    [InlineData(0, 1, 0, 0, -1, 0)]
    [InlineData(2, 2, 2, 1, 1, 1)]
    [InlineData(1, 0, 0, -1, 0, 0)]
    [InlineData(1, 2, 3, -1, -2, -3)]
    [InlineData(1, 0, 0, 1, 0, 0)]
    public void FromToRotationTurnsOneDirectionOntoTheOther(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        var q = Quaternion.FromToRotation(from, to);
        Approx.Equal(to.Normalized, (q * from).Normalized);
        Approx.Equal(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.Identity, q), 0.02f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 90f)]
    public void SlerpMovesAtConstantAngularSpeedAndClamps(float t, float expectedDegrees)
    {
        var a = Quaternion.Identity;
        var b = Quaternion.AngleAxis(90f, Vector3.Up);
        Approx.SameRotation(Quaternion.AngleAxis(expectedDegrees, Vector3.Up), Quaternion.Slerp(a, b, t));
    }

    [Theory]
    // Ends equal, a hair apart, the same rotation stored negated (q and −q), or half a turn apart.
    [InlineData(10f, 10f, 0.5f)]
    [InlineData(10f, 10.001f, 0.5f)]
    [InlineData(0f, 360f, 0.5f)]
    [InlineData(30f, 390f, 0.25f)]
    [InlineData(0f, 180f, 0.5f)]
    [InlineData(-90f, 90f, 0.25f)]
    public void SlerpBetweenNearlyEqualAndOppositeEndsStaysOnTheArc(float fromDegrees, float toDegrees, float t)
    {
        var a = Quaternion.AngleAxis(fromDegrees, new Vector3(1, 2, 3));
        var b = Quaternion.AngleAxis(toDegrees, new Vector3(1, 2, 3));
        var q = Quaternion.Slerp(a, b, t);
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"got {q}");
        Approx.Equal(1f, Quaternion.Dot(q, q));

        // Half a turn apart both ways round are equally short, so only the distances to the ends are fixed.
        var apart = Quaternion.Angle(a, b);
        Approx.Equal(apart * t, Quaternion.Angle(a, q), 0.05f);
        Approx.Equal(apart * (1f - t), Quaternion.Angle(q, b), 0.05f);
    }

    [Fact]
    public void SlerpTakesTheShortWayWhenTheEndIsStoredNegated()
    {
        var a = Quaternion.AngleAxis(10f, Vector3.Up);
        var b = Quaternion.AngleAxis(30f, Vector3.Up);
        var negated = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        Approx.SameRotation(Quaternion.AngleAxis(20f, Vector3.Up), Quaternion.Slerp(a, negated, 0.5f));
    }

    [Fact]
    public void ProductAppliesTheRightFactorFirstAndInverseUndoes()
    {
        var yaw = Quaternion.AngleAxis(90f, Vector3.Up);
        var pitch = Quaternion.AngleAxis(90f, Vector3.Right);
        var v = new Vector3(0, 1, 0);
        Approx.Equal(RotY(90, RotX(90, v)), yaw * pitch * v);
        Approx.Equal(v, Quaternion.Inverse(yaw * pitch) * (yaw * pitch * v));
    }
}
