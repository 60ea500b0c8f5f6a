using Engine.Math;

namespace Engine.Graphics;

/// <summary>
/// Vertex channels (positions, normals, tangents, four UV sets of 2 or 4 components, float colours),
/// sub-meshes over one index list of 16- or 32-bit indices, and bounds. Plain data until a device draws it;
/// <see cref="Dispose"/> frees the GPU copy (an unloaded bundle does so for its meshes).
/// </summary>
public sealed class Mesh : IDisposable
{
    private static int s_nextInstance;
    private readonly Vector4[]?[] m_uvs = new Vector4[]?[4];
    private readonly int[] m_uvDimensions = [2, 2, 2, 2];
    private readonly List<SubMesh> m_subMeshes = [];
    private Vector3[] m_vertices = [];
    private Vector3[]? m_normals;
    private Vector4[]? m_tangents;
    private Color[]? m_colors;
    private int[] m_indices = [];
    private IndexFormat m_indexFormat = IndexFormat.UInt16;

    public Mesh()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstance);
    }

    public string Name { get; set; } = string.Empty;
    public int InstanceId { get; }
    public Bounds Bounds { get; set; }

    /// <summary>Changes with any vertex, index or layout change, so the device uploads again.</summary>
    public int Version { get; private set; }

    internal object? DeviceData { get; set; }

    public int VertexCount => m_vertices.Length;
    public int SubMeshCount => m_subMeshes.Count;

    public Vector3[] Vertices
    {
        get => m_vertices;
        set
        {
            m_vertices = value;
            Changed();
        }
    }

    public Vector3[]? Normals
    {
        get => m_normals;
        set => m_normals = CheckLength(value);
    }

    public Vector4[]? Tangents
    {
        get => m_tangents;
        set => m_tangents = CheckLength(value);
    }

    public Color[]? Colors
    {
        get => m_colors;
        set => m_colors = CheckLength(value);
    }

    public IndexFormat IndexFormat
    {
        get => m_indexFormat;
        set
        {
            m_indexFormat = value;
            Changed();
        }
    }

    /// <summary>All indices of all sub-meshes, one after another.</summary>
    public ReadOnlySpan<int> Indices => m_indices;

    public SubMesh GetSubMesh(int index) => m_subMeshes[index];

    /// <summary>Sets a UV channel (0–3) of 2-component coordinates.</summary>
    public void SetUVs(int channel, Vector2[] uvs)
    {
        var data = new Vector4[uvs.Length];
        for (var i = 0; i < uvs.Length; i++)
        {
            data[i] = new Vector4(uvs[i].X, uvs[i].Y, 0f, 0f);
        }

        SetUVs(channel, data, 2);
    }

    /// <summary>Sets a UV channel (0–3) of 4-component coordinates.</summary>
    public void SetUVs(int channel, Vector4[] uvs) => SetUVs(channel, uvs, 4);

    public Vector4[]? GetUVs(int channel) => m_uvs[CheckChannel(channel)];

    public int GetUVDimension(int channel) => m_uvDimensions[CheckChannel(channel)];

    /// <summary>Replaces the indices of one sub-mesh (adding sub-meshes as needed).</summary>
    public void SetIndices(int[] indices, MeshTopology topology, int subMesh)
    {
        if (subMesh < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh));
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)m_vertices.Length)
            {
                throw new ArgumentException($"mesh {this}: index {index} is outside {m_vertices.Length} vertices", nameof(indices));
            }
        }

        if (m_indexFormat == IndexFormat.UInt16 && m_vertices.Length > ushort.MaxValue + 1)
        {
            throw new InvalidOperationException($"mesh {this}: {m_vertices.Length} vertices need 32-bit indices");
        }

        var lists = new List<int[]>();
        var topologies = new List<MeshTopology>();
        for (var i = 0; i < System.Math.Max(m_subMeshes.Count, subMesh + 1); i++)
        {
            if (i == subMesh)
            {
                lists.Add(indices);
                topologies.Add(topology);
            }
            else if (i < m_subMeshes.Count)
            {
                lists.Add(GetIndices(i));
                topologies.Add(m_subMeshes[i].Topology);
            }
            else
            {
                lists.Add([]);
                topologies.Add(MeshTopology.Triangles);
            }
        }

        m_subMeshes.Clear();
        var all = new List<int>();
        for (var i = 0; i < lists.Count; i++)
        {
            m_subMeshes.Add(new SubMesh(all.Count, lists[i].Length, topologies[i]));
            all.AddRange(lists[i]);
        }

        m_indices = [.. all];
        Changed();
    }

    public void SetTriangles(int[] triangles, int subMesh) => SetIndices(triangles, MeshTopology.Triangles, subMesh);

    public int[] GetIndices(int subMesh)
    {
        var range = m_subMeshes[subMesh];
        return m_indices.AsSpan(range.IndexStart, range.IndexCount).ToArray();
    }

    public void RecalculateBounds()
    {
        if (m_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = m_vertices[0];
        var max = m_vertices[0];
        foreach (var v in m_vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        var bounds = default(Bounds);
        bounds.SetMinMax(min, max);
        Bounds = bounds;
    }

    /// <summary>Area-weighted vertex normals from the triangles of every sub-mesh.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[m_vertices.Length];
        foreach (var range in m_subMeshes)
        {
            if (range.Topology != MeshTopology.Triangles)
            {
                continue;
            }

            for (var i = range.IndexStart; i + 2 < range.IndexStart + range.IndexCount; i += 3)
            {
                int a = m_indices[i], b = m_indices[i + 1], c = m_indices[i + 2];
                var n = Vector3.Cross(m_vertices[b] - m_vertices[a], m_vertices[c] - m_vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].Normalized;
        }

        Normals = normals;
    }

    /// <summary>Marks vertex data changed after editing the arrays in place.</summary>
    public void UploadChanges() => Changed();

    /// <summary>Frees the GPU copy on the host's device now; a mesh drawn again is uploaded again. Main thread only.</summary>
    public void Dispose() => GraphicsCapabilities.Device?.ReleaseMesh(this);

    public override string ToString() => string.IsNullOrEmpty(Name) ? $"Mesh#{InstanceId}" : Name;

    private void SetUVs(int channel, Vector4[] uvs, int dimension)
    {
        m_uvs[CheckChannel(channel)] = CheckLength(uvs);
        m_uvDimensions[channel] = dimension;
    }

    private T[]? CheckLength<T>(T[]? data)
    {
        if (data != null && data.Length != m_vertices.Length)
        {
            throw new ArgumentException($"mesh {this}: {data.Length} values for {m_vertices.Length} vertices");
        }

        Changed();
        return data;
    }

    private static int CheckChannel(int channel) =>
        channel is >= 0 and < 4 ? channel : throw new ArgumentOutOfRangeException(nameof(channel), "UV channels are 0 to 3");

    private void Changed() => Version++;
}
