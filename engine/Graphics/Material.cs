using Engine.Math;

namespace Engine.Graphics;

/// <summary>
/// A shader with values for its properties, a set of keywords and a render queue.
/// Reading a property the material has not set gives the shader's default.
/// </summary>
public sealed class Material
{
    private static int s_nextInstance;
    private readonly HashSet<string> m_keywords = new(StringComparer.Ordinal);
    private Shader m_shader;
    private int m_renderQueue = -1;
    private ulong m_keywordMask;

    public Material(Shader shader)
    {
        m_shader = shader;
        Name = shader.Name;
        InstanceId = Interlocked.Increment(ref s_nextInstance);
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, values, keywords and queue.</summary>
    public Material(Material source)
        : this(source.m_shader)
    {
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public string Name { get; set; }
    public int InstanceId { get; }

    internal PropertySet Values { get; } = new();

    public Shader Shader
    {
        get => m_shader;
        set
        {
            m_shader = value;
            RebuildKeywordMask();
        }
    }

    /// <summary>The queue the material draws in; the shader's queue until set. Setting −1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => m_renderQueue >= 0 ? m_renderQueue : m_shader.RenderQueue;
        set => m_renderQueue = value < 0 ? -1 : value;
    }

    public int PassCount => m_shader.PassCount;

    /// <summary>The material's keywords that its shader reacts to, as bits of the shader's keyword list.</summary>
    internal ulong KeywordMask => m_keywordMask;

    public IReadOnlyCollection<string> ShaderKeywords => m_keywords;

    public int FindPass(string name) => m_shader.FindPass(name);

    public string GetPassName(int pass) => pass >= 0 && pass < m_shader.PassCount ? m_shader.Passes[pass].Name : string.Empty;

    public bool HasProperty(string name) => HasProperty(ShaderPropertyIds.ToId(name));

    public bool HasProperty(int id) => m_shader.TryGetProperty(id, out _) || Values.Has(id);

    public void SetFloat(string name, float value) => Values.SetFloat(ShaderPropertyIds.ToId(name), value);
    public void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public void SetInt(string name, int value) => Values.SetFloat(ShaderPropertyIds.ToId(name), value);
    public void SetInt(int id, int value) => Values.SetFloat(id, value);
    public void SetVector(string name, Vector4 value) => Values.SetVector(ShaderPropertyIds.ToId(name), value);
    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);
    public void SetColor(string name, Color value) => Values.SetVector(ShaderPropertyIds.ToId(name), value);
    public void SetColor(int id, Color value) => Values.SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(ShaderPropertyIds.ToId(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Values.SetMatrix(id, value);
    /// <summary>Sets a float array uniform; the values are copied, so the caller may reuse its array.</summary>
    public void SetFloatArray(string name, float[] values) => Values.SetFloatArray(ShaderPropertyIds.ToId(name), values);

    public void SetFloatArray(int id, float[] values) => Values.SetFloatArray(id, values);

    public void SetTexture(string name, Texture? value) => Values.SetTexture(ShaderPropertyIds.ToId(name), value);
    public void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);

    public float GetFloat(string name) => GetFloat(ShaderPropertyIds.ToId(name));

    public float GetFloat(int id)
    {
        if (Values.TryGetFloat(id, out var value))
        {
            return value;
        }

        return m_shader.TryGetProperty(id, out var property) ? property.DefaultValue.X : 0f;
    }

    public int GetInt(string name) => (int)GetFloat(name);

    public Vector4 GetVector(string name) => GetVector(ShaderPropertyIds.ToId(name));

    public Vector4 GetVector(int id)
    {
        if (Values.TryGetVector(id, out var value))
        {
            return value;
        }

        return m_shader.TryGetProperty(id, out var property) ? property.DefaultValue : Vector4.Zero;
    }

    public Color GetColor(string name) => GetVector(name);
    public Color GetColor(int id) => GetVector(id);

    public Matrix4x4 GetMatrix(string name) =>
        Values.TryGetMatrix(ShaderPropertyIds.ToId(name), out var value) ? value : Matrix4x4.Identity;

    public Texture? GetTexture(string name) => GetTexture(ShaderPropertyIds.ToId(name));

    public Texture? GetTexture(int id)
    {
        if (Values.TryGetTexture(id, out var value))
        {
            return value;
        }

        return m_shader.TryGetProperty(id, out var property) && property.Type == ShaderPropertyType.Texture
            ? Texture2D.Default(property.DefaultTexture)
            : null;
    }

    public void EnableKeyword(string keyword) => SetKeyword(keyword, true);
    public void DisableKeyword(string keyword) => SetKeyword(keyword, false);

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled ? m_keywords.Add(keyword) : m_keywords.Remove(keyword))
        {
            RebuildKeywordMask();
        }
    }

    public bool IsKeywordEnabled(string keyword) => m_keywords.Contains(keyword);

    public void CopyPropertiesFrom(Material source)
    {
        Values.CopyFrom(source.Values);
        m_keywords.Clear();
        m_keywords.UnionWith(source.m_keywords);
        m_renderQueue = source.m_renderQueue;
        RebuildKeywordMask();
    }

    /// <summary>
    /// Sets every number, vector and colour property to the blend of <paramref name="start"/> and
    /// <paramref name="end"/> at <paramref name="t"/> (clamped to 0–1); textures and keywords are left alone.
    /// </summary>
    public void Lerp(Material start, Material end, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        foreach (var id in AllIds(start.Values.FloatIds, end.Values.FloatIds, start.m_shader, ShaderPropertyType.Float, ShaderPropertyType.Int))
        {
            Values.SetFloat(id, start.GetFloat(id) + (end.GetFloat(id) - start.GetFloat(id)) * t);
        }

        foreach (var id in AllIds(start.Values.VectorIds, end.Values.VectorIds, start.m_shader, ShaderPropertyType.Vector, ShaderPropertyType.Color))
        {
            Values.SetVector(id, Vector4.LerpUnclamped(start.GetVector(id), end.GetVector(id), t));
        }
    }

    public override string ToString() => Name;

    /// <summary>Ids set on either material, plus the first material's shader properties of the given kinds.</summary>
    private static HashSet<int> AllIds(IEnumerable<int> first, IEnumerable<int> second, Shader shader, ShaderPropertyType kind, ShaderPropertyType alsoKind)
    {
        var ids = new HashSet<int>(first);
        ids.UnionWith(second);
        foreach (var p in shader.Properties)
        {
            if (p.Type == kind || p.Type == alsoKind)
            {
                ids.Add(p.Id);
            }
        }

        return ids;
    }

    private void RebuildKeywordMask()
    {
        ulong mask = 0;
        foreach (var keyword in m_keywords)
        {
            var bit = m_shader.KeywordBit(keyword);
            if (bit >= 0)
            {
                mask |= 1UL << bit;
            }
        }

        m_keywordMask = mask;
    }
}
