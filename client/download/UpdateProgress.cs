namespace Base;

/// <summary>The self-update's one progress record, shared with Lua: the fraction done, 0 to 1, of a size.</summary>
public sealed class UpdateProgress
{
#pragma warning disable IDE1006 // these fields keep the names the game's interface gives them
    public float Progress;
    public long TotalSize;
#pragma warning restore IDE1006
}
