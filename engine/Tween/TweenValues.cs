/*
 * Turns a start, an end and a progress into the value a tween hands its setter. The runner's
 * record loops and Tweener's own Render both enter through the generic Lerp, which picks the typed
 * overload by an exact type test. Whole numbers are worked out in a wider type, rounded, then held
 * to their range before the cast back. Vectors, colours and floating-point numbers follow the
 * progress beyond either end, while text clamps it. Nothing here keeps state.
 */
using System.Runtime.CompilerServices;
using Engine.Math;

namespace Engine.Tween;

/// <summary>
/// Interpolation of each value type a tween can move, at progress t (beyond 0..1 for overshooting eases and
/// incremental loops). Whole numbers round to the nearest and stay within their type; 64-bit ones take their
/// difference in 128 bits, so no range overflows.
/// </summary>
internal static class TweenValues
{
    /// <summary>
    /// The interpolation of <typeparamref name="T"/>: the checks on T vanish when the code is made for a value type, and
    /// with them the casts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Lerp<T>(T a, T b, float t)
    {
        // The casts through object let the compiler bind to the overload for the tested type,
        // which it prefers to this generic method. A branch added without such an overload would
        // bind back here and recurse without end.
        if (typeof(T) == typeof(float))
        {
            return (T)(object)Lerp((float)(object)a!, (float)(object)b!, t);
        }

        if (typeof(T) == typeof(Vector2))
        {
            return (T)(object)Lerp((Vector2)(object)a!, (Vector2)(object)b!, t);
        }

        if (typeof(T) == typeof(Vector3))
        {
            return (T)(object)Lerp((Vector3)(object)a!, (Vector3)(object)b!, t);
        }

        if (typeof(T) == typeof(Vector4))
        {
            return (T)(object)Lerp((Vector4)(object)a!, (Vector4)(object)b!, t);
        }

        if (typeof(T) == typeof(Color))
        {
            return (T)(object)Lerp((Color)(object)a!, (Color)(object)b!, t);
        }

        if (typeof(T) == typeof(double))
        {
            return (T)(object)Lerp((double)(object)a!, (double)(object)b!, t);
        }

        if (typeof(T) == typeof(int))
        {
            return (T)(object)Lerp((int)(object)a!, (int)(object)b!, t);
        }

        if (typeof(T) == typeof(uint))
        {
            return (T)(object)Lerp((uint)(object)a!, (uint)(object)b!, t);
        }

        if (typeof(T) == typeof(long))
        {
            return (T)(object)Lerp((long)(object)a!, (long)(object)b!, t);
        }

        if (typeof(T) == typeof(ulong))
        {
            return (T)(object)Lerp((ulong)(object)a!, (ulong)(object)b!, t);
        }

        if (typeof(T) == typeof(Quaternion))
        {
            return (T)(object)Lerp((Quaternion)(object)a!, (Quaternion)(object)b!, t);
        }

        if (typeof(T) == typeof(Rect))
        {
            return (T)(object)Lerp((Rect)(object)a!, (Rect)(object)b!, t);
        }

        if (typeof(T) == typeof(RectOffset))
        {
            return (T)(object)Lerp((RectOffset)(object)a!, (RectOffset)(object)b!, t);
        }

        if (typeof(T) == typeof(string))
        {
            return (T)(object)Lerp((string)(object)a!, (string)(object)b!, t);
        }

        // The tests match exact types, so a short or an enum ends here although int is handled.
        throw new NotSupportedException($"Tweens do not interpolate {typeof(T).Name}");
    }

    /// <summary>
    /// The difference is taken in double, where -2,000,000,000 to 2,000,000,000 gives 4,000,000,000
    /// instead of wrapping. Halves round to the even neighbour: 0 to 5 at 0.5 is 2.5, which gives
    /// 2.
    /// </summary>
    public static int Lerp(int a, int b, float t) => (int)System.Math.Clamp(System.Math.Round(a + ((double)b - a) * t), int.MinValue, int.MaxValue);

    /// <summary>
    /// Going down needs a signed difference: 10 to 0 is -10, where uint arithmetic would wrap. At a
    /// progress of 1.5 the sum is -5 and is held at 0.
    /// </summary>
    public static uint Lerp(uint a, uint b, float t) => (uint)System.Math.Clamp(System.Math.Round(a + ((double)b - a) * t), uint.MinValue, uint.MaxValue);

    /// <summary>
    /// Two longs can lie 2^64 - 1 apart, which long cannot hold, so the start and the change stay
    /// Int128 and Step alone goes through double.
    /// </summary>
    public static long Lerp(long a, long b, float t) => (long)Clamp((Int128)a + Step((Int128)b - a, t), long.MinValue, long.MaxValue);

    public static ulong Lerp(ulong a, ulong b, float t) => (ulong)Clamp((Int128)a + Step((Int128)b - a, t), ulong.MinValue, ulong.MaxValue);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static double Lerp(double a, double b, float t) => a + (b - a) * t;

    /// <summary>
    /// Must stay unclamped: with an ease within 0..1, incremental loop number 2 asks for progress
    /// from 2 to 3.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.LerpUnclamped(a, b, t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.LerpUnclamped(a, b, t);

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.SlerpUnclamped(a, b, t);

    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);

    public static Rect Lerp(Rect a, Rect b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Width + (b.Width - a.Width) * t, a.Height + (b.Height - a.Height) * t);

    public static RectOffset Lerp(RectOffset a, RectOffset b, float t) =>
        new(Lerp(a.Left, b.Left, t), Lerp(a.Right, b.Right, t), Lerp(a.Top, b.Top, t), Lerp(a.Bottom, b.Bottom, t));

    /// <summary>Text: the end's characters replace the start's from the front, one more at each step of progress.</summary>
    public static string Lerp(string a, string b, float t)
    {
        // Text read by a getter may be null; it then counts as having no characters.
        a ??= string.Empty;
        b ??= string.Empty;
        // "abcdef" to "xyz" at 0.5 gives 1.5, rounded to 2, so "xycdef" shows. The clamp keeps the
        // count between 0 and the end's length when an ease overshoots.
        var shown = (int)System.Math.Round(b.Length * System.Math.Clamp(t, 0f, 1f));
        // Once the end is fully shown, the rest of a longer start goes with it: "xyzdef" never
        // appears.
        if (shown >= b.Length)
        {
            return b;
        }

        // A start already covered has no tail left, and slicing it past its length would throw.
        return shown >= a.Length ? b[..shown] : string.Concat(b.AsSpan(0, shown), a.AsSpan(shown));
    }

    private static Int128 Step(Int128 change, float t)
    {
        // A double holds 53 bits, so a change of 9007199254740993 would come back as
        // 9007199254740992. Returning it untouched lands the tween exactly on its end.
        if (t == 1f)
        {
            return change;
        }

        var step = System.Math.Round((double)change * t);
        // Int128 ends near 1.7014e38, so a product beyond these bounds becomes the end value
        // instead of reaching the cast.
        return step >= 1.7e38 ? Int128.MaxValue : step <= -1.7e38 ? Int128.MinValue : (Int128)step;
    }

    /// <summary>
    /// Runs before the narrowing cast, which in unchecked code would wrap a sum one above
    /// long.MaxValue to long.MinValue.
    /// </summary>
    private static Int128 Clamp(Int128 value, Int128 min, Int128 max) => value < min ? min : value > max ? max : value;
}
