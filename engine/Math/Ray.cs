namespace Engine.Math;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    private Vector3 m_direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        m_direction = direction.Normalized;
    }

    public Vector3 Origin { get; set; }

    /// <summary>Always of unit length (or zero when set to zero).</summary>
    public Vector3 Direction
    {
        readonly get => m_direction;
        set => m_direction = value.Normalized;
    }

    public readonly Vector3 GetPoint(float distance) => Origin + m_direction * distance;

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {m_direction}";
}
