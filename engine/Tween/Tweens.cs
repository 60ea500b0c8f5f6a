/*
 * Each To checks its delegates, builds a Tweener and hands it to the runner of the current engine
 * context. A getter is read later, when the tween first moves, so the value it would return at the
 * time of the call does not count. Kill and Complete work in two steps: they copy the matching
 * tweens out of the runner's array, then act on the copy, so changes to the array meanwhile cannot
 * disturb the walk. Killed tweens and those owned by a sequence never match.
 */
using Engine.Math;

namespace Engine.Tween;

/// <summary>
/// Makes tweens, which start moving in the next frame, and finds running ones by target or by <see cref="Tween.intId"/>
/// to kill or complete them.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// An overload for a further type also needs a branch in TweenValues.Lerp, or rendering the
    /// tween throws.
    /// </summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) => Start(getter, setter, endValue, duration);

    public static Tweener<uint> To(Func<uint> getter, Action<uint> setter, uint endValue, float duration) => Start(getter, setter, endValue, duration);

    public static Tweener<long> To(Func<long> getter, Action<long> setter, long endValue, float duration) => Start(getter, setter, endValue, duration);

    public static Tweener<ulong> To(Func<ulong> getter, Action<ulong> setter, ulong endValue, float duration) => Start(getter, setter, endValue, duration);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Start(getter, setter, endValue, duration);

    /// <summary>A tween without a getter: it runs from <paramref name="startValue"/>.</summary>
    public static Tweener<float> To(Action<float> setter, float startValue, float endValue, float duration)
    {
        // The null getter passed below is what makes Startup keep startValue instead of reading a
        // start.
        ArgumentNullException.ThrowIfNull(setter);
        return Register(new Tweener<float>(null, setter, startValue, endValue, duration));
    }

    public static Tweener<double> To(Func<double> getter, Action<double> setter, double endValue, float duration) => Start(getter, setter, endValue, duration);

    /// <summary>
    /// Replacing null here also keeps it out of the tweener's EndValue.
    /// </summary>
    public static Tweener<string> To(Func<string> getter, Action<string> setter, string endValue, float duration) => Start(getter, setter, endValue ?? string.Empty, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Start(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Start(getter, setter, endValue, duration);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => Start(getter, setter, endValue, duration);

    /// <summary>A rotation towards the Euler angles <paramref name="endEuler"/> (degrees).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration) =>
        Start(getter, setter, Quaternion.Euler(endEuler), duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Start(getter, setter, endValue, duration);

    public static Tweener<Rect> To(Func<Rect> getter, Action<Rect> setter, Rect endValue, float duration) => Start(getter, setter, endValue, duration);

    public static Tweener<RectOffset> To(Func<RectOffset> getter, Action<RectOffset> setter, RectOffset endValue, float duration) => Start(getter, setter, endValue, duration);

    /// <summary>An empty sequence, running from the next frame; append to it in this one.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Kills the running tweens of a target (an object) or of an id (a number); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => KillWhere(t => Equals(t.Target, target) || (target is int id && t.intId == id), complete);

    /// <summary>
    /// An int argument binds here rather than to the object overload, so intId alone is compared.
    /// The same number passed as an object would also match tweens whose Target equals it.
    /// </summary>
    public static int Kill(int id, bool complete = false) => KillWhere(t => t.intId == id, complete);

    /// <summary>Completes the running tweens of a target (an object) or an id (a number); returns how many.</summary>
    public static int Complete(object target) => CompleteWhere(t => Equals(t.Target, target) || (target is int id && t.intId == id));

    /// <summary>
    /// As with Kill, an int argument binds here and leaves targets out of the match.
    /// </summary>
    public static int Complete(int id) => CompleteWhere(t => t.intId == id);

    /// <summary>
    /// A sequence counts as one; the tweens it owns are neither matched nor counted.
    /// </summary>
    public static int KillAll(bool complete = false) => KillWhere(_ => true, complete);

    private static Tweener<T> Start<T>(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        // Without this check a null getter would pass unnoticed, as Startup skips it and the tween
        // would run from the default of T.
        ArgumentNullException.ThrowIfNull(getter);
        // Checked at the call, so the error reaches the caller; thrown during a frame, it would be
        // caught by the runner, which then kills the tween.
        ArgumentNullException.ThrowIfNull(setter);
        // The default start is a placeholder until Startup replaces it with the getter's value, so
        // StartValue means nothing before the tween first moves.
        return Register(new Tweener<T>(getter, setter, default!, endValue, duration));
    }

    /// <summary>
    /// Returns the tween under its own type, so callers keep members such as Constraint or a
    /// sequence's own. The runner is created on the first use in a context.
    /// </summary>
    private static T Register<T>(T tween) where T : Tween
    {
        TweenRunner.Current.Add(tween);
        return tween;
    }

    /// <summary>
    /// Includes tweens added in this frame that have not moved yet, since the runner lists them at
    /// once.
    /// </summary>
    private static List<Tween> Matching(Func<Tween, bool> match)
    {
        var found = new List<Tween>();
        // Running is a span over the runner's own array. An Add that grows the array would leave
        // the span on the old one, so nothing here may add tweens, the match included.
        foreach (var tween in TweenRunner.Current.Running)
        {
            // Killed tweens and those taken into a sequence stay in the array until a pass
            // compacts it, so they have to be skipped here.
            if (!tween.IsKilled && tween.Owner == null && match(tween))
            {
                found.Add(tween);
            }
        }

        return found;
    }

    /// <summary>
    /// The count is that of the matches found beforehand, even if killing one of them ends another
    /// further down the list.
    /// </summary>
    private static int KillWhere(Func<Tween, bool> match, bool complete)
    {
        var found = Matching(match);
        foreach (var tween in found)
        {
            tween.Kill(complete);
        }

        return found.Count;
    }

    /// <summary>
    /// Nothing is removed from the runner here; a tween leaves it at the end of a pass that finds
    /// it killed or owned by a sequence.
    /// </summary>
    private static int CompleteWhere(Func<Tween, bool> match)
    {
        var found = Matching(match);
        foreach (var tween in found)
        {
            tween.Complete();
        }

        return found.Count;
    }
}
