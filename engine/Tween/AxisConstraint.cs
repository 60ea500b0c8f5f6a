namespace Engine.Tween;

/// <summary>The components of a vector tween that move; the others keep the value the target has.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}
