using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Math;

namespace Engine.Graphics;

/// <summary>
/// Compute kernels found by name, with values shared by all kernels and textures and buffers bound per kernel.
/// Runs only where <see cref="GraphicsCapabilities.SupportsComputeShaders"/> is true.
/// Text form: <c>compute NAME</c>, then per kernel <c>kernel NAME</c> followed by <c>glsl</c> … <c>endglsl</c>.
/// </summary>
public sealed class ComputeShader : IDisposable
{
    private readonly List<ComputeKernel> m_kernels;

    public ComputeShader(string name, IEnumerable<ComputeKernel> kernels)
    {
        Name = name;
        m_kernels = [.. kernels];
    }

    public string Name { get; }
    public IReadOnlyList<ComputeKernel> Kernels => m_kernels;

    private static Dictionary<string, ComputeShader> Registered => EngineContext.Current.GetOrAdd(static () => new Dictionary<string, ComputeShader>());

    /// <summary>Makes the compute shader findable by its name in the running engine; a later one of the same name replaces it.</summary>
    public static void Register(ComputeShader shader)
    {
        var registry = Registered;
        lock (registry)
        {
            registry[shader.Name] = shader;
        }
    }

    /// <summary>The compute shader of that name registered in the running engine, or null.</summary>
    public static ComputeShader? Find(string name)
    {
        var registry = Registered;
        lock (registry)
        {
            return registry.GetValueOrDefault(name);
        }
    }
    internal PropertySet Values { get; } = new();

    /// <summary>Frees the kernels' programs on the host's device now; they are compiled again if dispatched later. Main thread only.</summary>
    public void Dispose() => GraphicsCapabilities.Device?.ReleaseComputeShader(this);

    /// <summary>Parses the text form; null and a logged error naming the asset when it is malformed.</summary>
    public static ComputeShader? Parse(string assetName, string text)
    {
        if (TryParse(text, out var shader, out var error))
        {
            return shader;
        }

        Log.Error($"Compute shader '{assetName}': {error}");
        return null;
    }

    /// <summary>
    /// Parses the text form: a "compute NAME" line, then per kernel a "kernel NAME" line and its GLSL between "glsl" and
    /// "endglsl"; "//" lines are comments. False with what is wrong when it is malformed.
    /// </summary>
    public static bool TryParse(string text, [NotNullWhen(true)] out ComputeShader? shader, out string error)
    {
        shader = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        string? name = null;
        string? kernel = null;
        var kernels = new List<ComputeKernel>();
        for (var i = 0; i < lines.Length; i++)
        {
            var words = lines[i].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0 || words[0].StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            if (words is ["compute", var n])
            {
                name = n;
            }
            else if (words is ["kernel", var k])
            {
                kernel = k;
            }
            else if (words is ["glsl"] && kernel != null)
            {
                var end = Array.FindIndex(lines, i + 1, l => l.Trim() == "endglsl");
                if (end < 0)
                {
                    error = $"glsl block of kernel '{kernel}' has no endglsl";
                    return false;
                }

                kernels.Add(new ComputeKernel(kernel, string.Join('\n', lines[(i + 1)..end]) + "\n"));
                kernel = null;
                i = end;
            }
            else
            {
                error = $"cannot read line {i + 1}";
                return false;
            }
        }

        if (name == null || kernels.Count == 0)
        {
            error = "needs a 'compute NAME' line and at least one kernel";
            return false;
        }

        shader = new ComputeShader(name, kernels);
        error = string.Empty;
        return true;
    }

    /// <summary>Index of the kernel, or −1 (logged) when the shader has none of that name.</summary>
    public int FindKernel(string name)
    {
        var index = m_kernels.FindIndex(k => k.Name == name);
        if (index < 0)
        {
            Log.Error($"Compute shader '{Name}' has no kernel '{name}'");
        }

        return index;
    }

    /// <summary>Runs the kernel now on the host's device; logged and skipped where there is none.</summary>
    public void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ)
    {
        var device = GraphicsCapabilities.Device;
        if (device == null)
        {
            Log.Error($"Compute shader '{Name}': no graphics device to dispatch on");
            return;
        }

        device.Dispatch(this, kernel, groupsX, groupsY, groupsZ);
    }

    public bool HasKernel(string name) => m_kernels.Exists(k => k.Name == name);

    public void SetFloat(string name, float value) => Values.SetFloat(ShaderPropertyIds.ToId(name), value);
    public void SetInt(string name, int value) => Values.SetFloat(ShaderPropertyIds.ToId(name), value);
    public void SetVector(string name, Vector4 value) => Values.SetVector(ShaderPropertyIds.ToId(name), value);
    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(ShaderPropertyIds.ToId(name), value);

    public void SetTexture(int kernel, string name, Texture texture) =>
        KernelAt(kernel)?.Bindings.SetTexture(ShaderPropertyIds.ToId(name), texture);

    public void SetBuffer(int kernel, string name, GraphicsBuffer buffer) =>
        KernelAt(kernel)?.Bindings.SetBuffer(ShaderPropertyIds.ToId(name), buffer);

    internal ComputeKernel? KernelAt(int kernel)
    {
        if (kernel < 0 || kernel >= m_kernels.Count)
        {
            Log.Error($"Compute shader '{Name}': no kernel at index {kernel}");
            return null;
        }

        return m_kernels[kernel];
    }
}
