using Engine.Math;

namespace Engine.Ui;

/// <summary>
/// A node of the interface tree. Positions are pixels from the parent's top-left corner, y growing downwards, as
/// interface layouts are written; the stage turns them into screen pixels when it draws and hit-tests.
/// </summary>
public class UiObject : IDisposable
{
    private readonly UiChanges m_changes = UiChanges.Current;
    private float m_x;
    private float m_y;
    private float m_width;
    private float m_height;
    private float m_alpha = 1f;
    private bool m_visible = true;

#pragma warning disable IDE1006
    public float x
    {
        get => m_x;
        set => SetPosition(ref m_x, value);
    }

    public float y
    {
        get => m_y;
        set => SetPosition(ref m_y, value);
    }

    public float width
    {
        get => m_width;
        set => Set(ref m_width, value);
    }

    public float height
    {
        get => m_height;
        set => Set(ref m_height, value);
    }

    public float alpha
    {
        get => m_alpha;
        set => Set(ref m_alpha, value);
    }

    public bool visible
    {
        get => m_visible;
        set => Set(ref m_visible, value);
    }

    /// <summary>Whether pointers can hit this object; a container that is not touchable hides its children from them too.</summary>
    public bool touchable { get; set; } = true;

    public string name { get; set; } = string.Empty;

    public UiComponent? parent { get; internal set; }

    public bool isDisposed { get; private set; }

    /// <summary>Called once for a press and a release on this object with the same pointer.</summary>
    public Action<UiObject>? onClick { get; set; }

    /// <summary>True while the object hangs, through its parents, under a stage.</summary>
    public bool onStage => root != null;

    public UiStage? root
    {
        get
        {
            UiObject node = this;
            while (node.parent != null)
            {
                node = node.parent;
            }

            return node as UiStage;
        }
    }
#pragma warning restore IDE1006

    public void SetXY(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public void SetSize(float newWidth, float newHeight)
    {
        width = newWidth;
        height = newHeight;
    }

    /// <summary>A point of this object's space in the stage's space.</summary>
    public Vector2 LocalToGlobal(Vector2 point)
    {
        for (UiObject? node = this; node != null; node = node.parent)
        {
            point = new Vector2(point.X + node.x, point.Y + node.y);
        }

        return point;
    }

    /// <summary>A point of the stage's space in this object's space.</summary>
    public Vector2 GlobalToLocal(Vector2 point)
    {
        for (UiObject? node = this; node != null; node = node.parent)
        {
            point = new Vector2(point.X - node.x, point.Y - node.y);
        }

        return point;
    }

    /// <summary>Removes the object from its parent and frees what it shows; a second call does nothing.</summary>
    public virtual void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        isDisposed = true;
        parent?.RemoveChild(this);
        onClick = null;
        GC.SuppressFinalize(this);
    }

    internal void RaiseClick()
    {
        try
        {
            onClick?.Invoke(this);
        }
        catch (Exception ex)
        {
            Core.Log.Exception(ex);
        }
    }

    /// <summary>Sets a field that changes what the object draws, counting the change when there is one.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            m_changes.Count();
        }
    }

    private void SetPosition(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            m_changes.Move();
        }
    }

    /// <summary>Counts a change to what the object draws that no setter made.</summary>
    protected void Changed() => m_changes.Count();

    /// <summary>Adds this object's triangles to the frame's batch; <paramref name="state"/> already holds its own position.</summary>
    internal virtual void Draw(UiBatch batch, in UiDrawState state)
    {
    }

    /// <summary>A press and release on this object with one pointer, at a point of its own space.</summary>
    internal virtual void Click(Vector2 local) => RaiseClick();

    /// <summary>The topmost object under a point of this object's space, or null.</summary>
    internal virtual UiObject? HitTest(Vector2 local) =>
        visible && touchable && local.X >= 0 && local.Y >= 0 && local.X < width && local.Y < height ? this : null;
}
