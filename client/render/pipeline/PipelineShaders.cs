using System.Reflection;
using Engine.Graphics;

namespace QK.Pipeline;

/// <summary>
/// The pipeline's built-in shaders and compute shaders, carried inside the client: registered by name in the running
/// engine so that features find them with <see cref="Shader.Find"/> and <see cref="ComputeShader.Find"/>.
/// </summary>
public static class PipelineShaders
{
    private const string Prefix = "Pipeline/";

    /// <summary>Registers every built-in pipeline shader; one that does not parse is logged and left out.</summary>
    public static void Register()
    {
        var assembly = typeof(PipelineShaders).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(Prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var text = Read(assembly, resource);
            if (resource.EndsWith(".compute", StringComparison.Ordinal))
            {
                if (ComputeShader.Parse(resource, text) is { } compute)
                {
                    ComputeShader.Register(compute);
                }
            }
            else if (resource.EndsWith(".shader", StringComparison.Ordinal))
            {
                if (ShaderParser.TryParse(text, out var shader, out var error))
                {
                    Shader.Register(shader);
                }
                else
                {
                    Base.Debugger.LogError($"Pipeline shader '{resource}' failed to load: {error}");
                }
            }
        }
    }

    private static string Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
