namespace Engine.Pipeline;

/// <summary>An inclusive range of render queues.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    public static RenderQueueRange Opaque => new(0, GeometryLast);
    public static RenderQueueRange TransparentRange => new(GeometryLast + 1, 5000);
    public static RenderQueueRange All => new(0, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}
