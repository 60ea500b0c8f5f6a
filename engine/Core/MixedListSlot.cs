namespace Engine.Core;

/// <summary>A number of its own for each item type of the mixed lists, so a list finds an item's lane by index, not by a type test.</summary>
internal static class MixedListSlot
{
    private static int s_count;

    public static int Next() => Interlocked.Increment(ref s_count) - 1;
}
