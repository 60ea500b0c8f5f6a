using System.Runtime.CompilerServices;

namespace Engine.Math;

/// <summary>
/// The six planes of a view-projection's clip volume, each (normal, distance) with the inside positive. They are left
/// unnormalised: the box test only asks which side of each plane a box reaches.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 m_left;
    private readonly Vector4 m_right;
    private readonly Vector4 m_bottom;
    private readonly Vector4 m_top;
    private readonly Vector4 m_near;
    private readonly Vector4 m_far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var row0 = new Vector4(m.M00, m.M01, m.M02, m.M03);
        var row1 = new Vector4(m.M10, m.M11, m.M12, m.M13);
        var row2 = new Vector4(m.M20, m.M21, m.M22, m.M23);
        var row3 = new Vector4(m.M30, m.M31, m.M32, m.M33);
        m_left = row3 + row0;
        m_right = row3 - row0;
        m_bottom = row3 + row1;
        m_top = row3 - row1;
        m_near = row3 + row2;
        m_far = row3 - row2;
    }

    /// <summary>
    /// False when the box lies wholly outside one of the planes. A box beyond a corner of the volume but inside every
    /// plane passes: culling keeps it, which costs a draw and never loses one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Intersects(in Bounds bounds) =>
        Reaches(m_left, bounds) && Reaches(m_right, bounds) && Reaches(m_bottom, bounds)
        && Reaches(m_top, bounds) && Reaches(m_near, bounds) && Reaches(m_far, bounds);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Reaches(in Vector4 plane, in Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        var reach = e.X * MathF.Abs(plane.X) + e.Y * MathF.Abs(plane.Y) + e.Z * MathF.Abs(plane.Z);
        // Not "at least 0": a box with a non-finite number counts as inside, so it is drawn and its fault seen.
        return !(plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W + reach < 0f);
    }
}
