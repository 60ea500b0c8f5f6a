namespace Engine.Ui;

/// <summary>
/// Where each object of the tree drew in the last build of the triangles: the range of its vertices (its children's
/// among them) and its corner on the screen. A frame whose only changes are objects moving shifts their vertices by how
/// far each moved, instead of building every triangle again. Not movable when something drew whose triangles do not
/// just follow its corner (a clip, a laid-out list).
/// </summary>
internal sealed class UiPlacements
{
    private Placement[] m_placed = new Placement[256];
    private Frame[] m_frames = new Frame[16];
    private int m_count;
    private int m_depth;

    public bool Movable { get; set; }

    public void Begin()
    {
        m_count = 0;
        m_depth = 0;
        Movable = true;
    }

    /// <summary>An object starts to draw with its corner at (x, y) and its first vertex next; returns its placement.</summary>
    public int Enter(UiObject drawn, float x, float y, int firstVertex)
    {
        if (m_count == m_placed.Length)
        {
            Array.Resize(ref m_placed, m_count * 2);
        }

        m_placed[m_count] = new Placement { Drawn = drawn, First = firstVertex, End = firstVertex, X = x, Y = y, Depth = m_depth };
        if (++m_depth > m_frames.Length)
        {
            Array.Resize(ref m_frames, m_frames.Length * 2);
        }

        return m_count++;
    }

    public void Leave(int placement, int endVertex)
    {
        m_placed[placement].End = endVertex;
        m_depth--;
    }

    /// <summary>
    /// Shifts each placed object's vertices by how far it moved since it was placed, less what its parent's shift
    /// already moved them, so every vertex follows the nearest object that holds it.
    /// </summary>
    public void Move(UiBatch batch)
    {
        // The enclosing placements by depth: a placement's parent is the one a level up, placed last.
        var frames = m_frames.AsSpan();
        foreach (ref var placed in m_placed.AsSpan(0, m_count))
        {
            var depth = placed.Depth;
            var parent = depth > 0 ? frames[depth - 1] : default;
            var x = parent.X + placed.Drawn.x;
            var y = parent.Y + placed.Drawn.y;
            var dx = x - placed.X;
            var dy = y - placed.Y;
            if (dx != parent.Dx || dy != parent.Dy)
            {
                batch.Shift(placed.First, placed.End, dx - parent.Dx, dy - parent.Dy);
            }

            placed.X = x;
            placed.Y = y;

            frames[depth] = new Frame(x, y, dx, dy);
        }
    }

    private struct Placement
    {
        public UiObject Drawn;
        public int First;
        public int End;
        public float X;
        public float Y;
        public int Depth;
    }

    /// <summary>An enclosing placement while moving: its new corner and how far it moved.</summary>
    private readonly record struct Frame(float X, float Y, float Dx, float Dy);
}
