using Engine.Graphics;

namespace Engine.Pipeline.Commands;

/// <summary>Binds the texture the identifier names when the buffer runs to one kernel; one that names nothing leaves the binding.</summary>
internal readonly record struct SetComputeTexture(ComputeShader Shader, int Kernel, int NameId, RenderTargetIdentifier Texture) : IRenderCommand
{
    public void Execute(RenderContext context)
    {
        if (context.Resolve(Texture) is { } texture)
        {
            Shader.KernelAt(Kernel)?.Bindings.SetTexture(NameId, texture);
        }
    }
}
