namespace Engine.Ui;

/// <summary>A column of items, one under the other with a gap, laid out each time it draws.</summary>
public class UiList : UiComponent
{
    private float m_lineGap;

#pragma warning disable IDE1006
    public float lineGap
    {
        get => m_lineGap;
        set => Set(ref m_lineGap, value);
    }

    public int numItems => numChildren;
#pragma warning restore IDE1006

    public UiObject AddItem(UiObject item) => AddChild(item);

    public void RemoveChildren()
    {
        for (var i = numChildren - 1; i >= 0; i--)
        {
            RemoveChild(children[i]);
        }
    }

    internal override void Draw(UiBatch batch, in UiDrawState state)
    {
        // The layout, not a move, places the items.
        batch.Placements.Movable = false;
        var y = 0f;
        foreach (var item in children)
        {
            item.y = y;
            y += item.height + lineGap;
        }

        base.Draw(batch, state);
    }
}
