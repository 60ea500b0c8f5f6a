/*
 * Holds an ordered list of children and walks it forwards to draw and backwards to hit-test, so
 * what is drawn last is hit first. Draw hands each child a screen position, the multiplied alpha
 * and the narrowed clip; HitTest hands it the point in the child's own coordinates. AddChild and
 * RemoveChild keep the list and the child's parent in step and report the change.
 */
using System.Runtime.InteropServices;
using Engine.Graphics;
using Engine.Math;

namespace Engine.Ui;

/// <summary>A container: its children draw in order, the last on top, and are clipped to its box when it clips.</summary>
public class UiComponent : UiObject
{
    private bool m_clip;

    private readonly List<UiObject> m_children = [];

#pragma warning disable IDE1006
    public IReadOnlyList<UiObject> children => m_children;

    public int numChildren => m_children.Count;

    /// <summary>Whether the children are cut to this container's box.</summary>
    public bool clip
    {
        get => m_clip;
        set => Set(ref m_clip, value);
    }
#pragma warning restore IDE1006

    /// <summary>Adds a child on top, taking it from its former parent.</summary>
    public UiObject AddChild(UiObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        // A cycle would make the recursive walks through the tree endless, so this container and
        // its ancestors are refused before anything is altered.
        if (child == this || IsInside(child))
        {
            throw new ArgumentException($"'{child.name}' cannot contain itself", nameof(child));
        }

        // A child that is already here is taken out first, so adding it again moves it to the top
        // instead of listing it twice.
        child.parent?.RemoveChild(child);
        m_children.Add(child);
        child.parent = this;
        Changed();
        return child;
    }

    public void RemoveChild(UiObject child)
    {
        // An object that is not in this list keeps its parent, which may be another container.
        if (m_children.Remove(child))
        {
            child.parent = null;
            Changed();
        }
    }

    public UiObject? GetChild(string childName) => m_children.Find(c => c.name == childName);

    public override void Dispose()
    {
        // Last to first, so a child that leaves the list while it is disposed shifts no index
        // still to be visited.
        for (var i = m_children.Count - 1; i >= 0; i--)
        {
            m_children[i].Dispose();
        }

        base.Dispose();
    }

    internal override void Draw(UiBatch batch, in UiDrawState state)
    {
        var clipRect = state.Clip;
        var placements = batch.Placements;
        if (clip)
        {
            // The clip's rectangle is where the container is: a move changes it.
            placements.Movable = false;
            var own = new ScissorRect((int)MathF.Floor(state.X), (int)MathF.Floor(state.Y), (int)MathF.Ceiling(width), (int)MathF.Ceiling(height));
            clipRect = clipRect is { } outer ? Intersect(outer, own) : own;
        }

        foreach (var child in CollectionsMarshal.AsSpan(m_children))
        {
            if (child.visible && child.alpha > 0)
            {
                var (x, y) = (state.X + child.x, state.Y + child.y);
                // The vertex counts before and after the child's Draw bound the vertices that it
                // and its descendants added, so Enter and Leave must enclose that call.
                var placed = placements.Enter(child, x, y, batch.VertexCount);
                child.Draw(batch, new UiDrawState(x, y, state.Alpha * child.alpha, clipRect));
                placements.Leave(placed, batch.VertexCount);
            }
        }
    }

    internal override UiObject? HitTest(Vector2 local)
    {
        if (!visible || !touchable)
        {
            return null;
        }

        // Without clipping, a point outside the box still goes to the children, since they may lie
        // beyond it.
        var inside = local.X >= 0 && local.Y >= 0 && local.X < width && local.Y < height;
        if (clip && !inside)
        {
            return null;
        }

        for (var i = m_children.Count - 1; i >= 0; i--)
        {
            var child = m_children[i];
            var hit = child.HitTest(new Vector2(local.X - child.x, local.Y - child.y));
            if (hit != null)
            {
                return hit;
            }
        }

        // A point that meets no child gives null even inside the box: the container does not take
        // the hit itself.
        return null;
    }

    /// <summary>
    /// Rectangles that do not meet give size 0, not a negative one: x 0 to 10 with x 20 to 30 gives
    /// x 20, right 10, width 0.
    /// </summary>
    private static ScissorRect Intersect(ScissorRect a, ScissorRect b)
    {
        var x = System.Math.Max(a.X, b.X);
        var y = System.Math.Max(a.Y, b.Y);
        var right = System.Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = System.Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new ScissorRect(x, y, System.Math.Max(0, right - x), System.Math.Max(0, bottom - y));
    }

    private bool IsInside(UiObject candidateAncestor)
    {
        for (UiObject? node = parent; node != null; node = node.parent)
        {
            if (node == candidateAncestor)
            {
                return true;
            }
        }

        return false;
    }
}
