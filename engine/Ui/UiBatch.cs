using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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

    /// <summary>Where the objects drew, so that moves can shift their vertices.</summary>
    public UiPlacements Placements { get; } = new();

    public int VertexCount => m_vertexCount;

    public void Begin(Material defaultMaterial)
    {
        Volatile = false;
        Placements.Begin();
        m_defaultMaterial = defaultMaterial;
        m_vertexCount = 0;
        m_indexCount = 0;
        m_runs.Clear();
        m_runTexture = null;
    }

    /// <summary>Starts or continues the run for a texture, material and clip, with room for the mesh that follows.</summary>
    public void Reserve(Texture texture, Material? material, in ScissorRect? clip, int vertices, int indices)
    {
        material ??= m_defaultMaterial;
        if (!ReferenceEquals(m_runTexture, texture) || !ReferenceEquals(m_runMaterial, material) || !SameClip(m_runClip, clip)
            || m_vertexCount - m_runFirstVertex + vertices > MaxRunVertices)
        {
            StartRun(texture, material, clip);
        }

        if (m_vertexCount + vertices > m_vertices.Length || m_indexCount + indices > m_indices.Length)
        {
            Grow(ref m_vertices, m_vertexCount + vertices);
            Grow(ref m_indices, m_indexCount + indices);
        }
    }

    /// <summary>The index of the next vertex within the current run.</summary>
    public int RunVertex => m_vertexCount - m_runFirstVertex;

    public void AddVertex(float x, float y, float u, float v, Color32 color, float alpha) =>
        m_vertices[m_vertexCount++] = new Vertex2D(x, y, u, v, Vertex2D.Pack(color.R, color.G, color.B, (byte)(color.A * System.Math.Clamp(alpha, 0, 1))));

    public void AddIndex(int runVertex) => m_indices[m_indexCount++] = (ushort)runVertex;

    /// <summary>A colour with an alpha of 0 to 1 laid over its own, packed as the vertices hold it.</summary>
    public static uint Pack(Color32 color, float alpha) =>
        Vertex2D.Pack(color.R, color.G, color.B, (byte)(color.A * System.Math.Clamp(alpha, 0, 1)));

    /// <summary>A quad of four vertices added in the order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(Rect screen, Vector2 uvTopLeft, Vector2 uvBottomRight, Color32 color, float alpha) =>
        AddQuad(screen.X, screen.Y, screen.X + screen.Width, screen.Y + screen.Height, uvTopLeft.X, uvTopLeft.Y, uvBottomRight.X, uvBottomRight.Y, Pack(color, alpha));

    /// <summary>
    /// A quad from (left, top) to (right, bottom) on the screen and (u0, v0) to (u1, v1) in the texture, after a
    /// <see cref="Reserve"/> that made room for it: one check for the whole quad, none per element.
    /// </summary>
    public void AddQuad(float left, float top, float right, float bottom, float u0, float v0, float u1, float v1, uint rgba)
    {
        if (m_vertexCount + 4 > m_vertices.Length || m_indexCount + 6 > m_indices.Length)
        {
            throw new InvalidOperationException("a quad added without room reserved for it");
        }

        var first = (uint)(m_vertexCount - m_runFirstVertex);
        ref var v = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_vertices), m_vertexCount);
        Set(ref v, left, top, u0, v0, rgba);
        Set(ref Unsafe.Add(ref v, 1), right, top, u1, v0, rgba);
        Set(ref Unsafe.Add(ref v, 2), right, bottom, u1, v1, rgba);
        Set(ref Unsafe.Add(ref v, 3), left, bottom, u0, v1, rgba);

        // The six indices 0 1 2, 0 2 3 of the quad as three 32-bit words.
        ref var i = ref Unsafe.As<ushort, uint>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(m_indices), m_indexCount));
        Unsafe.WriteUnaligned(ref Unsafe.As<uint, byte>(ref i), first | ((first + 1) << 16));
        Unsafe.WriteUnaligned(ref Unsafe.As<uint, byte>(ref Unsafe.AddByteOffset(ref i, 4)), (first + 2) | (first << 16));
        Unsafe.WriteUnaligned(ref Unsafe.As<uint, byte>(ref Unsafe.AddByteOffset(ref i, 8)), (first + 2) | ((first + 3) << 16));
        m_vertexCount += 4;
        m_indexCount += 6;
    }

    /// <summary>Moves the vertices from <paramref name="first"/> to before <paramref name="end"/> by (dx, dy).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Shift(int first, int end, float dx, float dy)
    {
        // Position and UV as one 16-byte value each: one load, add and store a vertex.
        var shift = Vector128.Create(dx, dy, 0, 0);
        foreach (ref var vertex in m_vertices.AsSpan(first, end - first))
        {
            ref var head = ref Unsafe.As<Vertex2D, byte>(ref vertex);
            Unsafe.WriteUnaligned(ref head, Unsafe.ReadUnaligned<Vector128<float>>(ref head) + shift);
        }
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

    /// <summary>One vertex in two stores: position and UV as one 16-byte value, then the colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Set(ref Vertex2D vertex, float x, float y, float u, float v, uint rgba)
    {
        Unsafe.WriteUnaligned(ref Unsafe.As<Vertex2D, byte>(ref vertex), Vector128.Create(x, y, u, v));
        vertex.Rgba = rgba;
    }

    private static bool SameClip(in ScissorRect? a, in ScissorRect? b) =>
        a.HasValue ? b.HasValue && a.GetValueOrDefault() == b.GetValueOrDefault() : !b.HasValue;

    private void StartRun(Texture texture, Material material, ScissorRect? clip)
    {
        m_runs.Add(new Run(texture, material, clip, m_vertexCount, m_indexCount));
        (m_runTexture, m_runMaterial, m_runClip, m_runFirstVertex) = (texture, material, clip, m_vertexCount);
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
