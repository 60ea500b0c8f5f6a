using Engine.Math;

namespace Engine.Graphics;

/// <summary>Typed shader values by property id: the storage behind materials, property blocks and globals.</summary>
internal sealed class PropertySet
{
    private readonly Dictionary<int, float> m_floats = [];
    private readonly Dictionary<int, Vector4> m_vectors = [];
    private readonly Dictionary<int, Matrix4x4> m_matrices = [];
    private readonly Dictionary<int, Texture> m_textures = [];
    private readonly Dictionary<int, GraphicsBuffer> m_buffers = [];
    private readonly Dictionary<int, Vector4[]> m_vectorArrays = [];
    private readonly Dictionary<int, float[]> m_floatArrays = [];

    /// <summary>Grows on every change, so the device can tell whether uploaded values are stale.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => m_floats.Count == 0 && m_vectors.Count == 0 && m_matrices.Count == 0
        && m_textures.Count == 0 && m_buffers.Count == 0 && m_vectorArrays.Count == 0 && m_floatArrays.Count == 0;

    public IEnumerable<int> FloatIds => m_floats.Keys;
    public IEnumerable<int> VectorIds => m_vectors.Keys;

    public void SetFloat(int id, float value)
    {
        m_floats[id] = value;
        Version++;
    }

    public void SetVector(int id, Vector4 value)
    {
        m_vectors[id] = value;
        Version++;
    }

    public void SetMatrix(int id, in Matrix4x4 value)
    {
        m_matrices[id] = value;
        Version++;
    }

    public void SetTexture(int id, Texture? value)
    {
        if (value == null)
        {
            m_textures.Remove(id);
        }
        else
        {
            m_textures[id] = value;
        }

        Version++;
    }

    public void SetBuffer(int id, GraphicsBuffer? value)
    {
        if (value == null)
        {
            m_buffers.Remove(id);
        }
        else
        {
            m_buffers[id] = value;
        }

        Version++;
    }

    public void SetVectorArray(int id, Vector4[] values)
    {
        m_vectorArrays[id] = values;
        Version++;
    }

    /// <summary>Copies the values into the set's own array for the id, which is kept and reused while the length stays.</summary>
    public void SetFloatArray(int id, ReadOnlySpan<float> values)
    {
        if (!m_floatArrays.TryGetValue(id, out var kept) || kept.Length != values.Length)
        {
            kept = new float[values.Length];
            m_floatArrays[id] = kept;
        }

        values.CopyTo(kept);
        Version++;
    }

    public bool TryGetFloatArray(int id, out float[] value) => m_floatArrays.TryGetValue(id, out value!);

    public bool TryGetFloat(int id, out float value) => m_floats.TryGetValue(id, out value);
    public bool TryGetVector(int id, out Vector4 value) => m_vectors.TryGetValue(id, out value);
    public bool TryGetMatrix(int id, out Matrix4x4 value) => m_matrices.TryGetValue(id, out value);
    public bool TryGetTexture(int id, out Texture value) => m_textures.TryGetValue(id, out value!);
    public bool TryGetBuffer(int id, out GraphicsBuffer value) => m_buffers.TryGetValue(id, out value!);
    public bool TryGetVectorArray(int id, out Vector4[] value) => m_vectorArrays.TryGetValue(id, out value!);

    public bool Has(int id) => m_floats.ContainsKey(id) || m_vectors.ContainsKey(id) || m_matrices.ContainsKey(id)
        || m_textures.ContainsKey(id) || m_buffers.ContainsKey(id) || m_vectorArrays.ContainsKey(id) || m_floatArrays.ContainsKey(id);

    public void CopyFrom(PropertySet other)
    {
        Clear();
        foreach (var (k, v) in other.m_floats) m_floats[k] = v;
        foreach (var (k, v) in other.m_vectors) m_vectors[k] = v;
        foreach (var (k, v) in other.m_matrices) m_matrices[k] = v;
        foreach (var (k, v) in other.m_textures) m_textures[k] = v;
        foreach (var (k, v) in other.m_buffers) m_buffers[k] = v;
        foreach (var (k, v) in other.m_vectorArrays) m_vectorArrays[k] = (Vector4[])v.Clone();
        foreach (var (k, v) in other.m_floatArrays) m_floatArrays[k] = (float[])v.Clone();
        Version++;
    }

    public void Clear()
    {
        m_floats.Clear();
        m_vectors.Clear();
        m_matrices.Clear();
        m_textures.Clear();
        m_buffers.Clear();
        m_vectorArrays.Clear();
        m_floatArrays.Clear();
        Version++;
    }
}
