using System.Text;
using Engine.Graphics;

namespace Engine.Assets;

/// <summary>
/// Compute shaders: the text form (kernels of GLSL) parsed on the loading thread; on the main thread the shader is
/// registered by its name, so <see cref="ComputeShader.Find"/> finds it like a built-in one.
/// </summary>
internal sealed class ComputeShaderDecoder : AssetDecoder
{
    public const string Type = "ComputeShader";

    public override string TypeName => Type;

    public override Type AssetType => typeof(ComputeShader);

    public override object? Prepare(AssetDecodeContext context, byte[] payload)
    {
        if (!ComputeShader.TryParse(Encoding.UTF8.GetString(payload), out var shader, out var error))
        {
            context.Fail(error);
            return null;
        }

        return shader;
    }

    public override object? Complete(AssetDecodeContext context, object prepared)
    {
        var shader = (ComputeShader)prepared;
        ComputeShader.Register(shader);
        return shader;
    }
}
