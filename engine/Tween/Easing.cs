using System.Runtime.CompilerServices;

namespace Engine.Tween;

/// <summary>The easing curves: linear progress in 0..1 to eased progress (OutBack overshoots past 1 on the way).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Inlined, so a call with a constant ease compiles to its curve alone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1f + Cube(t - 1f),
        Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f + 4f * Cube(t - 1f),
        Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        Ease.OutBack => 1f + (BackOvershoot + 1f) * Cube(t - 1f) + BackOvershoot * (t - 1f) * (t - 1f),
        _ => t,
    };

    private static float Cube(float v) => v * v * v;
}
