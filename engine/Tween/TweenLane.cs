namespace Engine.Tween;

/// <summary>
/// What a running tween of a value type needs for a frame that stays inside its present loop, kept in the runner's
/// arrays so such frames read one small record instead of the tween object. The rarely needed target and loop offset
/// sit in arrays of their own. The tween object stays the handle: any change to it takes the record back first
/// (see <see cref="Tween"/>).
/// </summary>
internal struct TweenLane<T>
{
    /// <summary>Seconds into the present loop.</summary>
    public double Local;

    /// <summary>
    /// Frames below this time into the loop only render, rounded down to a float to keep the record small (a frame
    /// just short of it steps the tween object, which is always right); negative infinity in a slot without a record.
    /// </summary>
    public float PlainUntil;

    public Action<T>? Setter;

    public T Start;

    public T End;

    public float Duration;

    /// <summary>The <see cref="Tween.EaseType"/>, in a byte to keep the record small.</summary>
    public byte Ease;

    /// <summary>An odd loop of a yoyo, which runs backwards.</summary>
    public bool Reverse;

    /// <summary>The target is an engine object, whose destruction ends plain frames.</summary>
    public bool Guarded;

    /// <summary>Incremental loops add the loop number to the eased progress.</summary>
    public bool Incremental;
}
