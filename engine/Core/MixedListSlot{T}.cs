namespace Engine.Core;

internal static class MixedListSlot<T>
    where T : struct
{
    public static readonly int Index = MixedListSlot.Next();
}
