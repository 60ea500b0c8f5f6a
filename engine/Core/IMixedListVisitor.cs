namespace Engine.Core;

/// <summary>Takes an item of a <see cref="MixedList{TItem}"/> as its own struct type, so calls on it box nothing.</summary>
internal interface IMixedListVisitor<TItem>
{
    void Visit<T>(in T item)
        where T : struct, TItem;
}
