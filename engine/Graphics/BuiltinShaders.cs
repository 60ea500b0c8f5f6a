using Engine.Core;

namespace Engine.Graphics;

/// <summary>The engine's own shaders, compiled into the engine assembly and parsed on first use.</summary>
public static class BuiltinShaders
{
    private static readonly Lazy<Shader> s_error = new(LoadError);
    private static readonly Lazy<Shader> s_unlit = new(() => Load("Unlit"));
    private static readonly Lazy<Shader> s_lit = new(() => Load("Lit"));
    private static readonly Lazy<Shader> s_skybox = new(() => Load("Skybox"));
    private static readonly Lazy<Shader> s_blit = new(() => Load("Blit"));
    private static readonly Lazy<Shader> s_ui = new(() => Load("UiDefault"));
    private static readonly Lazy<Shader> s_graph = new(() => Load("GraphMobile"));
    private static readonly Lazy<string> s_common = new(() => ReadResource("Common.glsl") ?? string.Empty);

    /// <summary>Magenta: what draws in place of a shader that failed to load or compile.</summary>
    public static Shader Error => s_error.Value;
    public static Shader Unlit => s_unlit.Value;
    public static Shader Lit => s_lit.Value;
    public static Shader Skybox => s_skybox.Value;
    public static Shader Blit => s_blit.Value;

    /// <summary>"UI/Default": what the interface draws with.</summary>
    public static Shader UiDefault => s_ui.Value;

    /// <summary>The performance overlay's graph.</summary>
    public static Shader GraphMobile => s_graph.Value;

    /// <summary>GLSL placed before every pass: the standard uniforms and vertex inputs.</summary>
    public static string CommonGlsl => s_common.Value;

    public static Shader? Find(string name) => name switch
    {
        "Engine/Error" => Error,
        "Engine/Unlit" => Unlit,
        "Engine/Lit" => Lit,
        "Engine/Skybox" => Skybox,
        "Engine/Blit" => Blit,
        "UI/Default" => UiDefault,
        "GraphMobile" => GraphMobile,
        _ => null,
    };

    private static Shader LoadError()
    {
        var shader = Parse("Error") ?? throw new InvalidOperationException("the engine's error shader is missing or broken");
        return new Shader(shader.Name, shader.Passes, shader.Keywords, shader.Properties, shader.RenderQueue) { IsErrorFallback = true };
    }

    private static Shader Load(string file) => Parse(file) ?? Error;

    private static Shader? Parse(string file)
    {
        var text = ReadResource(file + ".shader");
        if (text == null)
        {
            Log.Error($"Built-in shader '{file}' is missing from the engine");
            return null;
        }

        if (!ShaderParser.TryParse(text, out var shader, out var error))
        {
            Log.Error($"Built-in shader '{file}' is broken: {error}");
            return null;
        }

        return shader;
    }

    private static string? ReadResource(string file)
    {
        using var stream = typeof(BuiltinShaders).Assembly.GetManifestResourceStream("Engine.Graphics.Shaders." + file);
        if (stream == null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
