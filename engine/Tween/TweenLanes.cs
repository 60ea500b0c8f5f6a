using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// The records of the runner's tweens of one value type, by the runner's slot; the slots of other types and of tweens
/// that step themselves hold no record here.
/// </summary>
internal abstract class TweenLanes
{
    /// <summary>
    /// Renders the plain frames of consecutive slots from <paramref name="first"/> on that hold records here with the
    /// same ease; returns the first slot not rendered. <paramref name="failed"/> follows the slot whose setter runs.
    /// </summary>
    public abstract int Step(int first, int count, float delta, EngineObject?[] guards, float[] offsets, ref int failed);

    /// <summary>Ends the record in <paramref name="slot"/> and returns the time into the loop it held.</summary>
    public abstract double TakeBack(int slot);

    public abstract void Move(int from, int to);

    public abstract void Resize(int size);
}
