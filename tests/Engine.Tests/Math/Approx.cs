using Engine.Math;

namespace Engine.Tests.Math;

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if ((expected - actual).Magnitude > tolerance)
        {
            Assert.Fail($"expected {Show(expected)}, got {Show(actual)}");
        }
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected - actual) > tolerance)
        {
            Assert.Fail($"expected {expected:R}, got {actual:R}");
        }
    }

    /// <summary>Same rotation: q and −q count as equal.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        var angle = Quaternion.Angle(expected, actual);
        if (angle > toleranceDegrees)
        {
            Assert.Fail($"rotations differ by {angle}°: expected {expected}, got {actual}");
        }
    }

    private static string Show(Vector3 v) => $"({v.X:R}, {v.Y:R}, {v.Z:R})";
}
