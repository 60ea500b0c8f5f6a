/*
 * Hands out numbered handles for tweens and keeps the table from handle to tween, so that a script
 * can steer a tween with nothing but its number. Each To overload builds a tween with Tweens.To
 * and passes it to SetTweenHandle, which stores it and returns the new number. The sequence, loop
 * and completion calls go through Find, which throws on a missing handle, while the kill calls
 * take the entry out before killing. The counter and the table are changed without a lock, so
 * calls must not overlap on several threads.
 */
using Engine.Math;
using Engine.Tween;

namespace Base;

/// <summary>
/// Hands Lua small numbers for tweens: handles 1, 2, 3, … in order of registration, never reused, each kept until
/// it is killed through here. Lua kills, sequences, loops and completes tweens by handle; an operation on a
/// handle that was never given out (or was killed here) is a key-not-found error for the caller, except lookups
/// and kills, which take any handle.
/// </summary>
public sealed class TweenManager : Singleton<TweenManager>
{
#pragma warning disable IDE1006 // the name the game's interface gives it
    /// <summary>
    /// Last handle given out. KillAllHandle leaves it as it is, so a handle from before that call
    /// cannot come to mean a newer tween.
    /// </summary>
    private uint num;
#pragma warning restore IDE1006

    private readonly Dictionary<uint, Tween> m_tweens = [];

    /// <summary>
    /// Registering the same tween twice gives it two handles, and killing it by one leaves the
    /// other in the table.
    /// </summary>
    public uint SetTweenHandle(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        // Counting up before storing makes the first handle 1.
        num++;
        m_tweens[num] = tween;
        return num;
    }

    /// <summary>
    /// Gives null for a handle that is not in the table, where Find would throw.
    /// </summary>
    public Tween? GetTweenByHandle(uint id) => m_tweens.GetValueOrDefault(id);

    public void KillByHandle(uint id)
    {
        // The entry is removed before Kill runs, so code reached from the kill no longer finds the
        // handle, and a second kill by it does nothing.
        if (m_tweens.Remove(id, out var tween))
        {
            tween.Kill();
        }
    }

    public void KillAllHandle()
    {
        // The tweens are copied and the table emptied first, because a kill that leads back here
        // and changes the table would otherwise break the enumeration.
        var tweens = m_tweens.Values.ToList();
        m_tweens.Clear();
        foreach (var tween in tweens)
        {
            tween.Kill();
        }
    }

    /// <summary>
    /// Does nothing when the handle belongs to a tween that is not a Sequence; a missing handle
    /// still throws in Find.
    /// </summary>
    public void Append(uint id, Tween tween)
    {
        if (Find(id) is Sequence sequence)
        {
            sequence.Append(tween);
        }
    }

    public void AppendInterval(uint id, float interval)
    {
        if (Find(id) is Sequence sequence)
        {
            sequence.AppendInterval(interval);
        }
    }

    public void AppendCallback(uint id, Action callback)
    {
        if (Find(id) is Sequence sequence)
        {
            sequence.AppendCallback(callback);
        }
    }

    public void SetLoops(uint id, int loops) => Find(id).SetLoops(loops);

    public void SetLoops(uint id, int loops, LoopType loopType) => Find(id).SetLoops(loops, loopType);

    public void OnComplete(uint id, Action callback) => Find(id).OnComplete(callback);

    /// <summary>
    /// The caller gets only the handle, so the table entry is what later calls use to reach the
    /// tween.
    /// </summary>
    public uint To(Func<int> getter, Action<int> setter, int endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    public uint To(Func<uint> getter, Action<uint> setter, uint endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    public uint To(Func<long> getter, Action<long> setter, long endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    public uint To(Func<ulong> getter, Action<ulong> setter, ulong endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    public uint To(Func<float> getter, Action<float> setter, float endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    /// <summary>
    /// Takes the start value directly, for a caller that has no getter to read it from.
    /// </summary>
    public uint To(Action<float> setter, float startValue, float endValue, float duration) => SetTweenHandle(Tweens.To(setter, startValue, endValue, duration));

    public uint To(Func<double> getter, Action<double> setter, double endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    public uint To(Func<string> getter, Action<string> setter, string endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    public uint To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    public uint To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    public uint To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    /// <summary>A rotation tween whose end is given as Euler angles in degrees.</summary>
    public uint To(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    public uint To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    public uint To(Func<Rect> getter, Action<Rect> setter, Rect endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    public uint To(Func<RectOffset> getter, Action<RectOffset> setter, RectOffset endValue, float duration) => SetTweenHandle(Tweens.To(getter, setter, endValue, duration));

    private Tween Find(uint id) => m_tweens.TryGetValue(id, out var tween) ? tween : throw new KeyNotFoundException($"no tween has the handle {id}");
}
