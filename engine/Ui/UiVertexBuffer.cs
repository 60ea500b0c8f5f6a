using Engine.Math;

namespace Engine.Ui;

/// <summary>The vertices and triangles a mesh factory makes, in the shape's own pixels (y down).</summary>
public sealed class UiVertexBuffer
{
    private readonly List<Vector3> m_vertices = [];
    private readonly List<Color32> m_colors = [];
    private readonly List<Vector2> m_uvs = [];
    private readonly List<int> m_triangles = [];

    /// <summary>Most vertices one mesh may hold, so a factory that runs away stops instead of eating memory.</summary>
    public const int MaxVertices = 65536;

#pragma warning disable IDE1006
    /// <summary>The shape's box in its own pixels.</summary>
    public Rect contentRect { get; set; }

    public Color32 vertexColor { get; set; } = Color32.White;

    public int currentVertCount => m_vertices.Count;

    public IReadOnlyList<Vector3> vertices => m_vertices;

    public IReadOnlyList<Color32> colors => m_colors;

    public IReadOnlyList<Vector2> uvs => m_uvs;

    public IReadOnlyList<int> triangles => m_triangles;

    /// <summary>True once a vertex was refused because the mesh was full.</summary>
    public bool overflowed { get; private set; }
#pragma warning restore IDE1006

    public void AddVert(Vector3 position, Color32 color) => AddVert(position, color, default);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv)
    {
        if (m_vertices.Count >= MaxVertices)
        {
            overflowed = true;
            return;
        }

        m_vertices.Add(position);
        m_colors.Add(color);
        m_uvs.Add(uv);
    }

    /// <summary>A triangle of vertices already added; indices outside the mesh are dropped.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var count = m_vertices.Count;
        if ((uint)a >= count || (uint)b >= count || (uint)c >= count)
        {
            return;
        }

        m_triangles.Add(a);
        m_triangles.Add(b);
        m_triangles.Add(c);
    }

    public void Clear()
    {
        m_vertices.Clear();
        m_colors.Clear();
        m_uvs.Clear();
        m_triangles.Clear();
        overflowed = false;
    }
}
