using Engine.Graphics;
using Engine.Math;

namespace Engine.Ui;

/// <summary>
/// The frame's interface triangles in tree order. Consecutive triangles that share texture, material and clip form
/// one run and one draw; the arrays are kept from frame to frame, so a steady interface allocates nothing.
/// </summary>
internal sealed class UiBatch
{
    private const int MaxRunVertices = ushort.MaxValue + 1;
    private Vertex2D[] m_vertices = new Vertex2D[4096];
    private ushort[] m_indices = new ushort[6144];
    private readonly List<Run> m_runs = [];
    private int m_vertexCount;
    private int m_indexCount;
    private Material m_defaultMaterial = null!;
    private Texture? m_runTexture;
    private Material? m_runMaterial;
    private ScissorRect? m_runClip;
    private int m_runFirstVertex;

    /// <summary>Set when something drew that may differ next frame without a counted change (a shape's mesh).</summary>
    public bool Volatile { get; set; }

    public void Begin(Material defaultMaterial)
    {
        Volatile = false;
        m_defaultMaterial = defaultMaterial;
        m_vertexCount = 0;
        m_indexCount = 0;
        m_runs.Clear();
        m_runTexture = null;
    }

    /// <summary>Starts or continues the run for a texture, material and clip, with room for the mesh that follows.</summary>
    public void Reserve(Texture texture, Material? material, ScissorRect? clip, int vertices, int indices)
    {
        material ??= m_defaultMaterial;
        if (m_runTexture != texture || m_runMaterial != material || m_runClip != clip || m_vertexCount - m_runFirstVertex + vertices > MaxRunVertices)
        {
            m_runs.Add(new Run(texture, material, clip, m_vertexCount, m_indexCount));
            (m_runTexture, m_runMaterial, m_runClip, m_runFirstVertex) = (texture, material, clip, m_vertexCount);
        }

        if (m_vertexCount + vertices > m_vertices.Length)
        {
            Grow(ref m_vertices, m_vertexCount + vertices);
        }

        if (m_indexCount + indices > m_indices.Length)
        {
            Grow(ref m_indices, m_indexCount + indices);
        }
    }

    /// <summary>The index of the next vertex within the current run.</summary>
    public int RunVertex => m_vertexCount - m_runFirstVertex;

    public void AddVertex(float x, float y, float u, float v, Color32 color, float alpha) =>
        m_vertices[m_vertexCount++] = new Vertex2D(x, y, u, v, Vertex2D.Pack(color.R, color.G, color.B, (byte)(color.A * System.Math.Clamp(alpha, 0, 1))));

    public void AddIndex(int runVertex) => m_indices[m_indexCount++] = (ushort)runVertex;

    /// <summary>A quad of four vertices added in the order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(Rect screen, Vector2 uvTopLeft, Vector2 uvBottomRight, Color32 color, float alpha)
    {
        var first = (ushort)RunVertex;
        var rgba = Vertex2D.Pack(color.R, color.G, color.B, (byte)(color.A * System.Math.Clamp(alpha, 0, 1)));
        var (right, bottom) = (screen.X + screen.Width, screen.Y + screen.Height);
        var v = m_vertices.AsSpan(m_vertexCount, 4);
        v[0] = new Vertex2D(screen.X, screen.Y, uvTopLeft.X, uvTopLeft.Y, rgba);
        v[1] = new Vertex2D(right, screen.Y, uvBottomRight.X, uvTopLeft.Y, rgba);
        v[2] = new Vertex2D(right, bottom, uvBottomRight.X, uvBottomRight.Y, rgba);
        v[3] = new Vertex2D(screen.X, bottom, uvTopLeft.X, uvBottomRight.Y, rgba);
        var i = m_indices.AsSpan(m_indexCount, 6);
        (i[0], i[1], i[2], i[3], i[4], i[5]) = (first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3));
        m_vertexCount += 4;
        m_indexCount += 6;
    }

    /// <summary>Hands each run to the device; returns how many draws it made.</summary>
    public int Flush(IGraphicsDevice device)
    {
        for (var i = 0; i < m_runs.Count; i++)
        {
            var run = m_runs[i];
            var vertexEnd = i + 1 < m_runs.Count ? m_runs[i + 1].FirstVertex : m_vertexCount;
            var indexEnd = i + 1 < m_runs.Count ? m_runs[i + 1].FirstIndex : m_indexCount;
            device.DrawTransient2D(
                m_vertices.AsSpan(run.FirstVertex, vertexEnd - run.FirstVertex),
                m_indices.AsSpan(run.FirstIndex, indexEnd - run.FirstIndex),
                run.Texture,
                run.Material,
                run.Clip);
        }

        return m_runs.Count;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, System.Math.Max(needed, array.Length * 2));
        }
    }

    private readonly record struct Run(Texture Texture, Material Material, ScissorRect? Clip, int FirstVertex, int FirstIndex);
}
