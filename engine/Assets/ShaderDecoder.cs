using System.Text;
using Engine.Graphics;

namespace Engine.Assets;

/// <summary>
/// Shaders: the text form (GLSL with pass state) parsed on the loading thread; on the main thread the shader is
/// registered by name, so materials and code find it like a built-in one.
/// </summary>
internal sealed class ShaderDecoder : AssetDecoder
{
    public const string Type = "Shader";

    public override string TypeName => Type;

    public override Type AssetType => typeof(Shader);

    public override object? Prepare(AssetDecodeContext context, byte[] payload)
    {
        if (!ShaderParser.TryParse(Encoding.UTF8.GetString(payload), out var shader, out var error))
        {
            context.Fail(error);
            return null;
        }

        return shader;
    }

    public override object? Complete(AssetDecodeContext context, object prepared)
    {
        var shader = (Shader)prepared;
        Shader.Register(shader);
        return shader;
    }
}
