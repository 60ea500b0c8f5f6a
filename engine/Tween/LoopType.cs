namespace Engine.Tween;

/// <summary>What a tween does at the end of a loop that is not its last.</summary>
public enum LoopType
{
    /// <summary>Starts again from the start value.</summary>
    Restart,

    /// <summary>Runs back to the start value, then forward again.</summary>
    Yoyo,

    /// <summary>Goes on from the end value by the same change.</summary>
    Incremental,
}
