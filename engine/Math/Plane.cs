namespace Engine.Math;

/// <summary>The plane of points p with Dot(Normal, p) + Distance = 0; Normal has unit length.</summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, float distance)
    {
        Normal = normal.Normalized;
        Distance = distance;
    }

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = normal.Normalized;
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>The plane through three points; its normal follows the left-hand rule over a, b, c.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
        : this(Vector3.Cross(b - a, c - a), a)
    {
    }

    public readonly Plane Flipped => new() { Normal = -Normal, Distance = -Distance };

    /// <summary>Signed distance: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - Normal * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects a ray with the plane. Returns true when the ray hits in front of its origin; <paramref name="enter"/> is
    /// the distance along the ray (negative when the plane lies behind, 0 when the ray runs parallel).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var along = Vector3.Dot(ray.Direction, Normal);
        var distance = -GetDistanceToPoint(ray.Origin);
        if (MathF.Abs(along) < 1e-12f)
        {
            enter = 0f;
            return false;
        }

        enter = distance / along;
        return enter > 0f;
    }
}
