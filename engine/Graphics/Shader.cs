using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// A shader asset: named passes, the keywords its GLSL reacts to, its properties with defaults and its render queue.
/// Shaders register by name in the running engine so its materials and code can find them; a shader that failed to
/// load is replaced by <see cref="BuiltinShaders.Error"/>, which draws magenta. <see cref="Dispose"/> frees the
/// compiled programs (an unloaded bundle does so for its shaders).
/// </summary>
public sealed class Shader : IDisposable
{
    private static int s_nextInstance;
    private readonly Dictionary<int, ShaderProperty> m_properties = [];

    // Built-in shaders are drawn by every engine, each on its own thread, so the cached mask and the keyword version
    // it was made for change together.
    private readonly Lock m_globalKeywordGate = new();
    private int m_globalKeywordVersion;
    private ulong m_globalKeywordMask;

    public Shader(string name, IReadOnlyList<ShaderPass> passes, IReadOnlyList<string> keywords, IReadOnlyList<ShaderProperty> properties, int renderQueue)
    {
        if (keywords.Count > 64)
        {
            throw new ArgumentException($"shader {name} declares {keywords.Count} keywords; at most 64 are supported", nameof(keywords));
        }

        Name = name;
        Passes = passes;
        Keywords = keywords;
        Properties = properties;
        RenderQueue = renderQueue;
        InstanceId = Interlocked.Increment(ref s_nextInstance);
        foreach (var property in properties)
        {
            m_properties[property.Id] = property;
        }
    }

    public string Name { get; }
    public IReadOnlyList<ShaderPass> Passes { get; }
    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }
    public int RenderQueue { get; }
    public int InstanceId { get; }
    public int PassCount => Passes.Count;

    /// <summary>Set when this shader stands in for one that failed to load or compile.</summary>
    public bool IsErrorFallback { get; init; }

    /// <summary>Frees the programs compiled on the host's device now; they are compiled again if drawn later. Main thread only.</summary>
    public void Dispose() => GraphicsCapabilities.Device?.ReleaseShader(this);

    public static int PropertyToId(string name) => ShaderPropertyIds.ToId(name);

    private static Registry Here => EngineContext.Current.GetOrAdd(static () => new Registry());

    /// <summary>Makes the shader findable by its name in the running engine; a later shader of the same name replaces it.</summary>
    public static void Register(Shader shader)
    {
        var registry = Here;
        lock (registry)
        {
            registry[shader.Name] = shader;
        }
    }

    /// <summary>Makes the shader no longer findable by its name, unless another shader has taken that name since.</summary>
    public static void Unregister(Shader shader)
    {
        var registry = Here;
        lock (registry)
        {
            if (registry.TryGetValue(shader.Name, out var registered) && registered == shader)
            {
                registry.Remove(shader.Name);
            }
        }
    }

    /// <summary>The shader of that name registered in the running engine, the built-in one, or null.</summary>
    public static Shader? Find(string name)
    {
        var registry = Here;
        lock (registry)
        {
            if (registry.TryGetValue(name, out var shader))
            {
                return shader;
            }
        }

        return BuiltinShaders.Find(name);
    }

    public int FindPass(string name)
    {
        for (var i = 0; i < Passes.Count; i++)
        {
            if (string.Equals(Passes[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Index of the first pass whose light-mode tag is <paramref name="lightMode"/>, or −1.</summary>
    public int FindPassByLightMode(string lightMode)
    {
        for (var i = 0; i < Passes.Count; i++)
        {
            if (string.Equals(Passes[i].LightMode, lightMode, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public bool TryGetProperty(int id, out ShaderProperty property) => m_properties.TryGetValue(id, out property!);

    /// <summary>Bit of the keyword in this shader's variant masks, or −1 when the shader does not react to it.</summary>
    public int KeywordBit(string keyword)
    {
        for (var i = 0; i < Keywords.Count; i++)
        {
            if (string.Equals(Keywords[i], keyword, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The global keywords this shader reacts to, as bits of its keyword list.</summary>
    internal ulong GlobalKeywordMask
    {
        get
        {
            var version = ShaderGlobals.KeywordVersion;
            lock (m_globalKeywordGate)
            {
                if (m_globalKeywordVersion != version)
                {
                    ulong mask = 0;
                    for (var i = 0; i < Keywords.Count; i++)
                    {
                        if (ShaderGlobals.IsKeywordEnabled(Keywords[i]))
                        {
                            mask |= 1UL << i;
                        }
                    }

                    m_globalKeywordMask = mask;
                    m_globalKeywordVersion = version;
                }

                return m_globalKeywordMask;
            }
        }
    }

    public override string ToString() => Name;

    /// <summary>The shaders registered in one engine, by name; loads on worker threads find shaders too, so it is locked.</summary>
    private sealed class Registry() : Dictionary<string, Shader>(StringComparer.Ordinal);
}
