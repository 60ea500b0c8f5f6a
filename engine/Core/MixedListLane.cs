namespace Engine.Core;

/// <summary>The items of one type in a <see cref="MixedList{TItem}"/>, reached by their place in that type's list.</summary>
internal abstract class MixedListLane<TItem>
{
    public abstract Type ItemType { get; }

    public abstract TItem Get(int index);

    public abstract void Visit(int index, IMixedListVisitor<TItem> visitor);

    public abstract void Clear();
}
